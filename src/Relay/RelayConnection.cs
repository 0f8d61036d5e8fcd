namespace Hexlords.Relay;

/// <summary>
/// The relay's record of one client connection. Its packets are handled one at a time under <see cref="Gate"/>,
/// which keeps its rate limiters and strike counts; its room and lobby change under the relay's lock.
/// </summary>
internal sealed class RelayConnection
{
    public object Gate { get; } = new();

    public RelayConnection(int id, string address, long nowMs, RateLimiter limiter, RateLimiter forwarded)
    {
        Forwarded = forwarded;
        Id = id;
        Address = address;
        ConnectedAtMs = nowMs;
        LastSeenMs = nowMs;
        Limiter = limiter;
    }

    public int Id { get; }
    public string Address { get; }
    /// <summary>Its place among the connections that have not said hello yet (null once welcomed).</summary>
    public LinkedListNode<RelayConnection>? HalfOpen { get; set; }
    /// <summary>Bytes of the stored objects this connection created that are still alive.</summary>
    public long StoredBytes { get; set; }
    public long ConnectedAtMs { get; }
    public long LastSeenMs { get; set; }
    public RateLimiter Limiter { get; }
    /// <summary>What the relay forwards on this connection's behalf (fan-out), in copies and bytes.</summary>
    public RateLimiter Forwarded { get; }
    public bool Welcomed { get; set; }
    public string Version { get; set; } = "";
    public string Region { get; set; } = "";
    public bool InLobby { get; set; }
    /// <summary>Read without a lock by a remote call, which then checks it again under the room's lock.</summary>
    public RelayRoom? Room { get => Volatile.Read(ref mRoom); set => Volatile.Write(ref mRoom, value); }
    private RelayRoom? mRoom;
    public short ActorId { get; set; }
    public int Malformed { get; set; }
    public int RateDrops { get; set; }
    /// <summary>When set, the connection is closed at this time (after a refusal had time to arrive).</summary>
    public long CloseAtMs { get; set; } = long.MaxValue;
    /// <summary>Marks the connection as already served by the call being forwarded (explicit lists may repeat ids).</summary>
    public long SendStamp { get; set; }
    /// <summary>Set under the relay's lock when the connection is gone; a packet handled late changes nothing.</summary>
    public bool IsClosed { get; set; }
    /// <summary>Set by a kick decided under a room's lock only; the connection closes once that lock is released.</summary>
    public bool KickPending { get; set; }

    public override string ToString() => $"connection {Id}" + (Room != null ? $" (actor {ActorId} in {Room.Name})" : "");
}
