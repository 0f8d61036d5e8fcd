/*
 * Settles in its constructor where the tests find Redis: an address from the environment, else a
 * server process started here and probed until it accepts a connection. Once the constructor
 * returns, exactly one of Address and Unavailable is set, so a test can skip itself with the
 * reason. Dispose stops only a server started here.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Hexlords.Net.Tests;

/// <summary>
/// Redis for the cluster tests: the one named by HEXLORDS_TEST_REDIS (CI starts it), or a redis-server of the
/// tests' own on a free loopback port, without persistence; null with a reason when neither can be had.
/// </summary>
public sealed class RedisServer : IDisposable
{
    /// <summary>
    /// Null when the address was given or no server was found, so Dispose has nothing to stop.
    /// </summary>
    private readonly Process? mProcess;

    public RedisServer()
    {
        string? given = Environment.GetEnvironmentVariable("HEXLORDS_TEST_REDIS");
        if (!string.IsNullOrEmpty(given))
        {
            Address = given;
            return;
        }
        string? server = FindOnPath("redis-server");
        if (server == null)
        {
            Unavailable = "redis-server is not installed (apt-get install redis-server) and HEXLORDS_TEST_REDIS is unset";
            return;
        }
        int port = FreePort();
        var info = new ProcessStartInfo(server)
        {
            ArgumentList = { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        mProcess = Process.Start(info);
        // Both redirected streams are read and thrown away; otherwise a full pipe would block the
        // server in a write.
        mProcess!.OutputDataReceived += (_, _) => { };
        mProcess.BeginOutputReadLine();
        mProcess.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 5000)
        {
            try
            {
                // A refused connection throws, and the loop tries again 50 ms later. Address is
                // set only after a connection succeeded.
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                Address = $"127.0.0.1:{port}";
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        // The process is still held in mProcess here, so Dispose ends it even after a failed
        // start.
        Unavailable = "redis-server did not start within 5 s";
    }

    /// <summary>host:port of the server, or null when <see cref="Unavailable"/> says why not.</summary>
    public string? Address { get; }
    public string? Unavailable { get; }

    public void Dispose()
    {
        if (mProcess is { HasExited: false })
        {
            mProcess.Kill();
            mProcess.WaitForExit(5000);
        }
        mProcess?.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        // The fixed directories come after those of PATH, so a server on PATH wins.
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
                     .Concat(new[] { "/usr/bin", "/usr/sbin", "/usr/local/bin" }))
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener is stopped again so that the server can bind
        // the port itself.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
