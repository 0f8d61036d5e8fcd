using System.Net;
using Hexlords.Net;

namespace Hexlords.Relay;

/// <summary>The relay executable: <c>dotnet run --project src/Relay -- --port N [--bind ADDR] [--regions eu,us] [--shards N]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int port = EmbeddedRelay.DEFAULT_PORT;
        var bind = IPAddress.Any;
        IReadOnlyList<string> regions = RelayOptions.ALL_REGIONS;
        int maxConnections = 5000;
        int perAddress = new RelayOptions().MaxConnectionsPerAddress;
        bool stopOnStdinClose = false;
        int shards = UdpServerTransport.DefaultShards;
        for (int i = 0; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--port" when int.TryParse(value, out port) && port is >= 0 and <= 65535: i++; break;
                case "--bind" when IPAddress.TryParse(value, out var address): bind = address; i++; break;
                case "--regions" when value.Length > 0: regions = value.Split(',', StringSplitOptions.RemoveEmptyEntries); i++; break;
                case "--stop-on-stdin-close": stopOnStdinClose = true; break;
                case "--max-connections" when int.TryParse(value, out maxConnections) && maxConnections > 0: i++; break;
                case "--max-per-address" when int.TryParse(value, out perAddress) && perAddress > 0: i++; break;
                case "--shards" when int.TryParse(value, out shards) && shards is >= 1 and <= UdpServerTransport.MAX_SHARDS: i++; break;
                default:
                    Console.Error.WriteLine($"unknown or bad option {args[i]}");
                    Console.Error.WriteLine("usage: Hexlords.Relay [--port N] [--bind ADDR] [--regions eu,us,...] [--max-connections N] [--max-per-address N] [--shards N] [--stop-on-stdin-close]");
                    return 2;
            }
        }

        using var log = new ConsoleNetLog("relay");
        var options = new RelayOptions
        {
            Regions = regions, MaxConnections = maxConnections, MaxConnectionsPerAddress = perAddress,
            MaxHalfOpenConnections = Math.Max(1, maxConnections / 4),
        };
        using var relay = new RelayServer(options, log);
        try
        {
            relay.Start(new UdpServerTransport(bind, port, maxConnections) { Shards = shards });
        }
        catch (RelayStartException e)
        {
            log.Error(e.Message);
            return 1;
        }

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        // A parent process (the bench) stops the relay by closing its standard input.
        if (stopOnStdinClose)
            new Thread(() => { try { Console.In.ReadToEnd(); } catch (IOException) { } stop.Set(); }) { IsBackground = true }.Start();
        while (!stop.Wait(TimeSpan.FromMinutes(1)))
            log.Info($"{relay.ConnectionCount} connections, {relay.RoomCount} rooms; {relay.Stats}");
        return 0;
    }
}
