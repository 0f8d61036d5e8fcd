using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Hexlords.Bench;

/// <summary>
/// A redis-server of the relay bench's own on a free loopback port, without persistence, for several relay
/// nodes; and the ticket key its nodes share, handed to them in the environment.
/// </summary>
internal sealed class BenchRedis : IDisposable
{
    public const string KEY_VARIABLE = "HEXLORDS_BENCH_CLUSTER_KEY";

    private readonly Process mProcess;

    private BenchRedis(Process process, string address)
    {
        mProcess = process;
        Address = address;
    }

    public string Address { get; }

    public static BenchRedis? Start()
    {
        int port;
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Process? process;
        try
        {
            process = Process.Start(new ProcessStartInfo("redis-server")
            {
                ArgumentList = { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" },
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("relay --nodes needs redis-server (apt-get install redis-server)");
            return null;
        }
        process!.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 5000)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                Environment.SetEnvironmentVariable(KEY_VARIABLE, Convert.ToBase64String(RandomNumberGenerator.GetBytes(48)));
                return new BenchRedis(process, $"127.0.0.1:{port}");
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        Console.Error.WriteLine("redis-server did not start within 5 s");
        process.Kill();
        return null;
    }

    public void Dispose()
    {
        if (!mProcess.HasExited)
        {
            mProcess.Kill();
            mProcess.WaitForExit(5000);
        }
        mProcess.Dispose();
    }
}
