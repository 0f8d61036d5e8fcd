/*
 * Runs the built relay as a separate process and judges it from outside, by its output, its
 * metrics page and its exit code. Start launches it with all its streams redirected. The metrics
 * test waits for a line of output before it sends its request, then ends the relay with a signal
 * and looks for the closing line.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Hexlords.Net.Tests;

/// <summary>The relay executable as an operator runs it: its help, its metrics endpoint, and SIGTERM.</summary>
public class RelayProgramTests
{
    /// <summary>
    /// Taken from the loaded assembly, so the relay started is the one these tests were built
    /// against.
    /// </summary>
    private static string RelayDll => typeof(Hexlords.Relay.Program).Assembly.Location;

    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        info.ArgumentList.Add(RelayDll);
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info)!;
    }

    [Fact]
    public void HelpListsTheOptionsAndExitsAtOnce()
    {
        using Process relay = Start("--help");
        // Returns once the relay closes its output, so the text is complete before the exit code
        // is checked.
        string text = relay.StandardOutput.ReadToEnd();
        Assert.True(relay.WaitForExit(30_000), "the relay's --help never returned");
        Assert.Equal(0, relay.ExitCode);
        Assert.Contains("--metrics-port", text);
        Assert.Contains("SIGTERM", text);
    }

    [SkippableFact]
    public void ServesItsMetricsAndStopsOnSigtermWithItsFinalLine()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "SIGTERM is sent with kill(1)");
        // Chosen beforehand because the request below needs to know it. No client connects to the
        // relay's own port, so that one can be left at 0.
        int metricsPort = FreeTcpPort();
        using Process relay = Start("--port", "0", "--shards", "1", "--metrics-port", metricsPort.ToString());
        // The two output handlers run on other threads while the test reads the lines. A null Data
        // marks the end of a stream.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        relay.OutputDataReceived += (_, e) => { if (e.Data != null) { lines.Enqueue(e.Data); } };
        relay.ErrorDataReceived += (_, e) => { if (e.Data != null) { lines.Enqueue(e.Data); } };
        relay.BeginOutputReadLine();
        relay.BeginErrorReadLine();
        try
        {
            var watch = Stopwatch.StartNew();
            // Waiting also ends on a timeout or an early exit, so the line is checked again below,
            // with the output so far as the failure message.
            while (!lines.Any(l => l.Contains("Metrics on")) && watch.ElapsedMilliseconds < 30_000 && !relay.HasExited)
            {
                Thread.Sleep(20);
            }

            Assert.True(lines.Any(l => l.Contains("Metrics on")), "the relay never started its metrics: " + string.Join(" | ", lines));

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            string metrics = http.GetStringAsync($"http://localhost:{metricsPort}/metrics").Result;
            Assert.Contains("hexlords_relay_connections", metrics);
            Assert.Contains("hexlords_relay_packets_in", metrics);
            Assert.Contains("cause=\"malformed\"", metrics);

            // Process.Kill would end the relay at once, without the orderly stop that writes the
            // final line.
            using (var kill = Process.Start("kill", $"-TERM {relay.Id}"))
            {
                kill.WaitForExit(5_000);
            }

            Assert.True(relay.WaitForExit(5_000), "the relay was still running 5 s after SIGTERM");
            // The overload with a timeout can return before the output handlers have finished;
            // this one waits for them too.
            relay.WaitForExit(); // the last lines of the redirected output
            Assert.Equal(0, relay.ExitCode);
            Assert.Contains(lines, l => l.Contains("Relay stopped: received"));
        }
        finally
        {
            // Reached with the relay still running when an assertion failed; it would otherwise
            // outlive the test.
            if (!relay.HasExited)
            {
                relay.Kill();
            }
        }
    }

    private static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
