namespace Hexlords.Relay;

/// <summary>Settings of one relay process. Every limit protects the relay and the other rooms from one bad client.</summary>
public sealed class RelayOptions
{
    /// <summary>The default set of region names; a deployment may serve a single one.</summary>
    public static readonly string[] ALL_REGIONS = { "eu", "us", "asia", "jp", "au", "usw", "sa", "cae", "kr", "in", "ru", "rue" };

    /// <summary>Regions served, each its own lobby and room namespace. The first is used when a client names none.</summary>
    public IReadOnlyList<string> Regions { get; init; } = ALL_REGIONS;
    public int MaxConnections { get; init; } = 5000;
    /// <summary>Connections from one address (a household or a café behind one router, not a flood).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;
    /// <summary>
    /// Connections that have not said hello yet hold at most this many slots; past it the oldest of them makes
    /// way, so a flood of half-open handshakes leaves room for clients that complete theirs.
    /// </summary>
    public int MaxHalfOpenConnections { get; init; } = 1250;
    /// <summary>Bytes of stored objects (creation data and names): per room, per creating connection, per address, in all.</summary>
    public int MaxObjectBytesPerRoom { get; init; } = 8 * 1024 * 1024;
    public int MaxObjectBytesPerConnection { get; init; } = 2 * 1024 * 1024;
    public long MaxObjectBytesPerAddress { get; init; } = 8 * 1024 * 1024;
    public long MaxObjectBytes { get; init; } = 256L * 1024 * 1024;
    /// <summary>Bytes waiting to be sent to one peer, and to all; a peer past its bound (it does not read) is disconnected.</summary>
    public long MaxQueuedBytesPerPeer { get; init; } = 4 * 1024 * 1024;
    public long MaxQueuedBytes { get; init; } = 1024L * 1024 * 1024;
    /// <summary>How often the send queues are measured.</summary>
    public int BacklogCheckIntervalMs { get; init; } = 100;
    public int MaxRoomMembers { get; init; } = 64;
    public int MaxObjectsPerRoom { get; init; } = 4096;
    /// <summary>A connection that has not said hello by then is closed.</summary>
    public int HelloTimeoutMs { get; init; } = 5000;
    /// <summary>A connection silent for this long is closed (clients ping every second).</summary>
    public int IdleTimeoutMs { get; init; } = 15000;
    /// <summary>Sustained packets per second per connection, and the burst allowed above it.</summary>
    public int PacketsPerSecond { get; init; } = 300;
    public int PacketBurst { get; init; } = 600;
    /// <summary>Sustained bytes per second per connection, and the burst allowed above it.</summary>
    public int BytesPerSecond { get; init; } = 256 * 1024;
    public int ByteBurst { get; init; } = 1024 * 1024;
    /// <summary>
    /// Copies the relay forwards for one connection (a call to all others is one copy per member) per second,
    /// their bytes per second, and the bursts above both: what one sender can make the relay send out. Room
    /// lists and the replay of a room's objects to a joiner are charged to the one who asked, on credit: one
    /// heavy room's replay always goes, the debt then holds back the next.
    /// </summary>
    public int ForwardedPerSecond { get; init; } = 20_000;
    public int ForwardedBurst { get; init; } = 40_000;
    public long ForwardedBytesPerSecond { get; init; } = 1024 * 1024;
    public long ForwardedByteBurst { get; init; } = 2 * 1024 * 1024;
    /// <summary>Malformed packets tolerated from one connection before it is closed.</summary>
    public int MaxMalformed { get; init; } = 50;
    /// <summary>Packets over the rate tolerated from one connection before it is closed.</summary>
    public int MaxRateDrops { get; init; } = 5000;
    /// <summary>Room lists go out at most this often per lobby.</summary>
    public int RoomListIntervalMs { get; init; } = 200;
    public int MaxListedRooms { get; init; } = 1000;
    /// <summary>
    /// Bytes a room's properties may take encoded, keys included. Every join and every change carries all of
    /// them, and a client takes no packet over 64 KB.
    /// </summary>
    public int MaxRoomPropertyBytes { get; init; } = 8 * 1024;
    /// <summary>Run the relay's own housekeeping thread (timeouts, room lists). Off when a test calls Tick itself.</summary>
    public bool RunTicker { get; init; } = true;
    public int TickIntervalMs { get; init; } = 20;
    /// <summary>Share rooms with other relay nodes through Redis; null (the default) for a relay on its own.</summary>
    public ClusterOptions? Cluster { get; init; }
    /// <summary>Milliseconds clock; a manual one for tests.</summary>
    public Func<long>? Clock { get; init; }
}
