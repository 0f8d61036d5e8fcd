using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Hexlords.Net;
using Hexlords.Relay;

namespace Hexlords.Bench;

/// <summary>
/// Hostile clients against a relay with its default settings, beside honest players: poisoned strings,
/// join-and-leave churn, fan-out of large calls to members that read and members that never do, oversized
/// properties, join-random floods over a lobby of heavy rooms, and floods of connections that never say
/// hello. The attackers speak from loopback addresses of their own (127.0.0.2 and up), the honest players from
/// 127.0.0.1. Reports the honest round trip (a call there and its answer back), the relay's peak memory and
/// whether every honest room can still be joined.
/// <c>dotnet run -c Release --project tools/Bench -- hostile [--seconds 30] [--attacks poison,churn,fanout,lobby,connections]</c>
/// </summary>
public static class HostileBench
{
    private const string SERVE = "--serve";
    private const string ATTACK = "--attack";
    private const int HONEST_ROOMS = 5;
    private const string METHOD = "Ping";
    private static readonly MethodTable METHODS = new(new[] { METHOD, "Flood" });

    public static int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == SERVE)
        {
            return Serve(int.Parse(args[1]));
        }

        if (args.Length >= 4 && args[0] == ATTACK)
        {
            return RunAttacks(int.Parse(args[1]), int.Parse(args[2]), args[3].Split(','));
        }

        int seconds = Option(args, "--seconds", 30);
        int i = Array.IndexOf(args, "--attacks");
        string[] attacks = i >= 0 && i + 1 < args.Length ? args[i + 1].Split(',') : ATTACKS;
        int port = FreePort();
        Console.WriteLine($"hostile bench: {seconds} s of attacks beside two honest players, relay on port {port} with default limits");
        using Process? server = StartChild(SERVE, port.ToString());
        if (server == null)
        {
            return 1;
        }

        try
        {
            return Attack(server, port, seconds, attacks);
        }
        finally
        {
            try { server.StandardInput.Close(); } catch (IOException) { }
            if (!server.WaitForExit(5000))
            {
                server.Kill();
            }
        }
    }

    private static readonly string[] ATTACKS = { "poison", "churn", "fanout", "lobby", "connections" };

    private static int Attack(Process server, int port, int seconds, string[] attacks)
    {
        // Honest players: two in the first room exchanging calls, one holder in each of the other rooms.
        var honest = new List<RoomClient>();
        RoomClient Connect()
        {
            var client = new RoomClient(METHODS) { SendRate = 0 };
            client.Connect(new UdpClientTransport("127.0.0.1", port), "1.0", "eu");
            honest.Add(client);
            return client;
        }
        RoomClient a = Connect();
        RoomClient b = Connect();
        var holders = Enumerable.Range(1, HONEST_ROOMS - 1).Select(_ => Connect()).ToList();
        if (!ServiceUntil(honest, () => honest.All(c => c.State == ClientState.JoinedLobby), 10_000))
        {
            return Fail("honest players could not connect");
        }

        a.CreateRoom("honest 0");
        for (int i = 0; i < holders.Count; i++)
        {
            holders[i].CreateRoom($"honest {i + 1}");
        }

        if (!ServiceUntil(honest, () => a.InRoom && holders.All(h => h.InRoom), 10_000))
        {
            return Fail("honest rooms could not be created");
        }

        b.JoinRoom("honest 0");
        if (!ServiceUntil(honest, () => b.InRoom && a.Members.Count == 2, 10_000))
        {
            return Fail("the second honest player could not join");
        }

        var roundTrips = new List<double>();
        var clock = Stopwatch.StartNew();
        b.RpcReceived += call => b.RpcTo(0, METHOD, call.SenderActorId, call.Args[0]);
        a.RpcReceived += call => roundTrips.Add(clock.Elapsed.TotalMilliseconds - (call.Args[0] is int tenths ? tenths / 10.0 : double.NaN));

        // The attackers run in a process of their own: their garbage collections must not pause the honest players.
        using Process? attacker = StartChild(ATTACK, port.ToString(), seconds.ToString(), string.Join(",", attacks));
        if (attacker == null)
        {
            return 1;
        }

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));

        // The honest player sends a call every 20 ms and services every millisecond, as a frame loop would.
        long nextCall = 0;
        long peakKb = 0;
        while (!stop.IsCancellationRequested)
        {
            if (clock.ElapsedMilliseconds >= nextCall)
            {
                nextCall = clock.ElapsedMilliseconds + 20;
                a.RpcTo(0, METHOD, b.LocalActorId, (int)(clock.Elapsed.TotalMilliseconds * 10));
            }
            foreach (RoomClient client in honest)
            {
                client.Service();
            }

            peakKb = Math.Max(peakKb, PeakKb(server));
            Thread.Sleep(1);
        }
        string report = attacker.StandardOutput.ReadLine() ?? "0 0";
        attacker.WaitForExit(10_000);
        peakKb = Math.Max(peakKb, PeakKb(server));
        var counts = new AttackCounts
        {
            Packets = long.Parse(report.Split(' ')[0]),
            Connections = long.Parse(report.Split(' ')[1]),
        };

        // Afterwards every honest room must still take a newcomer, and the two players must still be together.
        int joinable = 0;
        for (int i = 0; i < HONEST_ROOMS; i++)
        {
            RoomClient newcomer = Connect();
            if (ServiceUntil(honest, () => newcomer.State == ClientState.JoinedLobby, 5000) && newcomer.JoinRoom($"honest {i}")
                && ServiceUntil(honest, () => newcomer.InRoom, 5000))
            {
                joinable++;
            }
        }
        bool together = a.InRoom && b.InRoom && a.Members.Contains(b.LocalActorId);
        foreach (RoomClient client in honest)
        {
            client.Dispose();
        }

        double[] sorted = roundTrips.Order().ToArray();
        double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        var figures = new
        {
            bench = "hostile",
            seconds,
            honest_calls = sorted.Length,
            honest_round_trip_p50_ms = Math.Round(P(0.5), 2),
            honest_round_trip_p99_ms = Math.Round(P(0.99), 2),
            honest_round_trip_max_ms = sorted.Length == 0 ? double.NaN : Math.Round(sorted[^1], 2),
            relay_peak_mb = Math.Round(peakKb / 1024.0, 1),
            rooms_joinable = joinable,
            rooms = HONEST_ROOMS,
            honest_still_together = together,
            attack_packets = counts.Packets,
            attack_connections = counts.Connections,
        };
        Console.WriteLine($"honest round trip p50 {figures.honest_round_trip_p50_ms} ms, p99 {figures.honest_round_trip_p99_ms} ms over {sorted.Length} calls; "
            + $"relay peak {figures.relay_peak_mb} MB; {joinable}/{HONEST_ROOMS} rooms joinable; {counts.Packets} attack packets from {counts.Connections} connections");
        Console.WriteLine(JsonSerializer.Serialize(figures));
        return joinable == HONEST_ROOMS && together ? 0 : 1;
    }

    /// <summary>The attacker process: every named attack on a thread of its own, for the given time.</summary>
    private static int RunAttacks(int port, int seconds, string[] attacks)
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var counts = new AttackCounts();
        var all = new Dictionary<string, ThreadStart>
        {
            ["poison"] = () => Poison(port, stop.Token, counts),
            ["churn"] = () => Churn(port, stop.Token, counts),
            ["fanout"] = () => FanOut(port, stop.Token, counts),
            ["lobby"] = () => HeavyLobby(port, stop.Token, counts),
            ["connections"] = () => ConnectionFlood(port, stop.Token, counts),
        };
        Console.WriteLine("READY");
        var threads = attacks.Where(all.ContainsKey).Select(name => new Thread(all[name]) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join(TimeSpan.FromSeconds(seconds + 10)));
        Console.WriteLine($"{Interlocked.Read(ref counts.Packets)} {Interlocked.Read(ref counts.Connections)}");
        return 0;
    }

    // ---- attacks -------------------------------------------------------------------------------------------

    private sealed class AttackCounts
    {
        public long Packets;
        public long Connections;
    }

    /// <summary>A raw connection from a given loopback address; polled by its attack's thread (or never: deaf).</summary>
    private sealed class Raw : IClientTransportHandler, IDisposable
    {
        private readonly UdpClientTransport mTransport;

        public Raw(int port, int address, AttackCounts counts)
        {
            mTransport = new UdpClientTransport("127.0.0.1", port, manualMode: true) { BindAddress = IPAddress.Parse($"127.0.0.{address}") };
            mTransport.Connect();
            Interlocked.Increment(ref counts.Connections);
        }

        public bool Connected { get; private set; }
        public bool Closed { get; private set; }

        public void Send(byte[] packet, AttackCounts counts, bool reliable = true)
        {
            mTransport.Send(packet, reliable);
            Interlocked.Increment(ref counts.Packets);
        }

        public void Poll()
        {
            mTransport.Poll(this);
            mTransport.Flush();
        }

        public void Dispose() => mTransport.Dispose();

        void IClientTransportHandler.OnTransportConnected() => Connected = true;
        void IClientTransportHandler.OnTransportData(ReadOnlySpan<byte> packet) { }
        void IClientTransportHandler.OnTransportDisconnected(TransportCloseReason reason) => Closed = true;
    }

    private static List<Raw> Open(int port, int count, int firstAddress, int perAddress, AttackCounts counts, CancellationToken stop)
    {
        var raws = Enumerable.Range(0, count).Select(i => new Raw(port, firstAddress + i / perAddress, counts)).ToList();
        var watch = Stopwatch.StartNew();
        while (!stop.IsCancellationRequested && watch.ElapsedMilliseconds < 3000 && raws.Any(r => !r.Connected && !r.Closed))
        {
            raws.ForEach(r => r.Poll());
            Thread.Sleep(1);
        }
        return raws;
    }

    private static byte[] Packet(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.ToArray();
    }

    private static readonly byte[] HELLO = Packet(new HelloMessage(ProtocolLimits.PROTOCOL_VERSION, "1.0", "eu").Write);

    /// <summary>Writes with a marker string, then turns the marker's bytes into 0xFF (invalid UTF-8).</summary>
    private static byte[] Poisoned(Action<WireWriter, string> write)
    {
        const string MARK = "~~~~~~~~";
        byte[] packet = Packet(w => write(w, MARK + "x" + MARK));
        byte[] mark = Encoding.UTF8.GetBytes(MARK);
        for (int i = 0; i + mark.Length <= packet.Length; i++)
        {
            if (packet.AsSpan(i, mark.Length).SequenceEqual(mark))
            {
                packet.AsSpan(i, mark.Length).Fill(0xFF);
            }
        }

        return packet;
    }

    private static void Poison(int port, CancellationToken stop, AttackCounts counts)
    {
        List<Raw> raws = Open(port, 8, 2, 8, counts, stop);
        byte[] join = Packet(new NameMessage((byte)OpCode.JoinRoom, "honest 1").Write);
        byte[][] packets = new[]
        {
            Poisoned((w, s) => new InstantiateMessage(0, s, Vector3.Zero, 0, Array.Empty<object?>(), true).Write(w)),
            Poisoned((w, s) => new RoomPropertiesMessage((byte)OpCode.SetRoomProperties, new Dictionary<string, object?> { [s] = 1 }, null, null).Write(w)),
            Poisoned((w, s) => new CreateRoomMessage(s, 4, true, true, new Dictionary<string, object?>(), Array.Empty<string>()).Write(w)),
            Poisoned((w, s) => new RpcMessage(0, 1, CallTarget.Others, Array.Empty<short>(), new object?[] { s }).Write(w)),
            Poisoned((w, s) => new NameMessage((byte)OpCode.JoinRoom, s).Write(w)),
        };
        while (!stop.IsCancellationRequested)
        {
            // Fresh connections each round: poisoners are struck off, then come back.
            foreach (Raw raw in raws)
            {
                raw.Send(HELLO, counts);
                raw.Send(join, counts);
                foreach (byte[] packet in packets)
                {
                    raw.Send(packet, counts);
                }

                raw.Poll();
            }
            Thread.Sleep(200);
            raws.ForEach(r => r.Dispose());
            raws = Open(port, 8, 2, 8, counts, stop);
        }
        raws.ForEach(r => r.Dispose());
    }

    private static void Churn(int port, CancellationToken stop, AttackCounts counts)
    {
        List<Raw> raws = Open(port, 16, 3, 16, counts, stop);
        raws.ForEach(r => r.Send(HELLO, counts));
        byte[] join = Packet(new NameMessage((byte)OpCode.JoinRoom, "honest 2").Write);
        byte[] leave = { (byte)OpCode.LeaveRoom };
        while (!stop.IsCancellationRequested)
        {
            foreach (Raw raw in raws)
            {
                raw.Send(join, counts);
                raw.Send(leave, counts);
                raw.Poll();
            }
            Thread.Sleep(5);
        }
        raws.ForEach(r => r.Dispose());
    }

    private static void FanOut(int port, CancellationToken stop, AttackCounts counts)
    {
        // 20 members that read and 10 that never do, in one room, each sending 60 KB calls to all the others.
        List<Raw> readers = Open(port, 20, 4, 20, counts, stop);
        List<Raw> deaf = Open(port, 10, 5, 10, counts, stop);
        byte[] create = Packet(new CreateRoomMessage("flood", 64, true, false, new Dictionary<string, object?>(), Array.Empty<string>()).Write);
        byte[] join = Packet(new NameMessage((byte)OpCode.JoinRoom, "flood").Write);
        readers[0].Send(HELLO, counts);
        readers[0].Send(create, counts);
        foreach (Raw? raw in readers.Skip(1).Concat(deaf))
        {
            raw.Send(HELLO, counts);
            raw.Send(join, counts);
        }
        var heavyProperties = Enumerable.Range(0, 31).ToDictionary(i => "k" + i, _ => (object?)new string('v', 2000));
        byte[] big = Packet(w => new RpcMessage(0, 2, CallTarget.Others, Array.Empty<short>(), new object?[] { new byte[16_000], new byte[16_000], new byte[16_000], new byte[12_000] }).Write(w));
        byte[] heavy = Packet(new RoomPropertiesMessage((byte)OpCode.SetRoomProperties, heavyProperties, null, null).Write);
        var end = Stopwatch.StartNew();
        while (!stop.IsCancellationRequested)
        {
            foreach (Raw raw in readers)
            {
                raw.Send(big, counts);
                raw.Poll();
            }
            readers[0].Send(heavy, counts);
            foreach (Raw? raw in deaf.Where(_ => end.ElapsedMilliseconds < 500))
            {
                raw.Poll(); // they read only while joining
            }

            Thread.Sleep(50);
        }
        readers.ForEach(r => r.Dispose());
        deaf.ForEach(r => r.Dispose());
    }

    private static void HeavyLobby(int port, CancellationToken stop, AttackCounts counts)
    {
        // 200 rooms, each listing a property of nearly 8 KB, then join-random floods asking for large values.
        List<Raw> holders = Open(port, 200, 10, 25, counts, stop);
        for (int i = 0; i < holders.Count; i++)
        {
            var properties = new Dictionary<string, object?> { ["sandbox"] = false, ["blob"] = new int[1900] };
            holders[i].Send(HELLO, counts);
            holders[i].Send(Packet(new CreateRoomMessage($"heavy {i} " + new string('n', 100), 8, true, true, properties, new[] { "sandbox", "blob" }).Write), counts);
            holders[i].Poll();
        }
        List<Raw> seekers = Open(port, 10, 30, 10, counts, stop);
        seekers.ForEach(r => r.Send(HELLO, counts));
        byte[] random = Packet(new JoinRandomMessage(new Dictionary<string, object?> { ["sandbox"] = false, ["blob"] = new int[1899] }, 0).Write);
        byte[] lobby = Packet(w => w.WriteByte((byte)OpCode.JoinLobby));
        while (!stop.IsCancellationRequested)
        {
            foreach (Raw seeker in seekers)
            {
                seeker.Send(random, counts);
                seeker.Send(lobby, counts);
                seeker.Poll();
            }
            holders.ForEach(h => h.Poll());
            Thread.Sleep(2);
        }
        holders.ForEach(r => r.Dispose());
        seekers.ForEach(r => r.Dispose());
    }

    private static void ConnectionFlood(int port, CancellationToken stop, AttackCounts counts)
    {
        // Waves of connections that never say hello, 40 from each of many addresses (more than one address may hold).
        var open = new Queue<List<Raw>>();
        int wave = 0;
        while (!stop.IsCancellationRequested)
        {
            int address = 100 + wave++ % 100;
            var raws = Enumerable.Range(0, 40).Select(_ => new Raw(port, address, counts)).ToList();
            open.Enqueue(raws);
            for (int i = 0; i < 20; i++)
            {
                raws.ForEach(r => r.Poll());
                Thread.Sleep(5);
            }
            if (open.Count > 20)
            {
                open.Dequeue().ForEach(r => r.Dispose());
            }
        }
        while (open.Count > 0)
        {
            open.Dequeue().ForEach(r => r.Dispose());
        }
    }

    // ---- helpers -------------------------------------------------------------------------------------------

    private static bool ServiceUntil(List<RoomClient> clients, Func<bool> condition, int timeoutMs)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > timeoutMs)
            {
                return false;
            }

            foreach (RoomClient client in clients)
            {
                client.Service();
            }

            Thread.Sleep(1);
        }
        return true;
    }

    private static long PeakKb(Process server)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{server.Id}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
                }
            }
        }
        catch (IOException)
        {
        }
        server.Refresh();
        return server.PeakWorkingSet64 / 1024;
    }

    private static int Serve(int port)
    {
        using var relay = new RelayServer(new RelayOptions(), NullNetLog.Instance);
        relay.Start(new UdpServerTransport(IPAddress.Loopback, port) { Shards = UdpServerTransport.DefaultShards });
        Console.WriteLine("READY");
        Console.In.ReadToEnd();
        Console.Error.WriteLine($"relay: {relay.Stats}");
        return 0;
    }

    /// <summary>This bench in another process (the relay, or the attackers), once it says it is ready.</summary>
    private static Process? StartChild(params string[] args)
    {
        string self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(HostileBench).Assembly.Location);
        }

        info.ArgumentList.Add("hostile");
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info);
        if (process?.StandardOutput.ReadLine() != "READY")
        {
            Console.Error.WriteLine($"the {args[0]} process did not start");
            return null;
        }
        return process;
    }

    private static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("hostile bench: " + why);
        return 1;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int value) ? value : fallback;
    }
}
