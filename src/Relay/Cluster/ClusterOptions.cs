namespace Hexlords.Relay;

/// <summary>
/// Settings of a relay node that shares its rooms with other nodes through Redis. Absent (the default), the
/// relay is on its own and needs nothing of this.
/// </summary>
public sealed class ClusterOptions
{
    public const int MIN_KEY_BYTES = 32;

    /// <summary>The Redis server(s), in StackExchange.Redis's configuration syntax ("127.0.0.1:6379").</summary>
    public required string Redis { get; init; }
    /// <summary>
    /// The key every node of the cluster signs and checks redirect tickets with, from the node's settings (a
    /// file or the environment), at least <see cref="MIN_KEY_BYTES"/> bytes. Never logged.
    /// </summary>
    public required byte[] TicketKey { get; init; }
    /// <summary>The host name or address clients reach this node at; redirects name it.</summary>
    public string PublicHost { get; init; } = "127.0.0.1";
    /// <summary>This node's name in the directory; by default PublicHost:port.</summary>
    public string? NodeId { get; init; }
    /// <summary>Prefix of every key the nodes write: clusters (or test runs) sharing one Redis keep apart by it.</summary>
    public string KeyPrefix { get; init; } = "hexlords:relay:";
    /// <summary>Every room, changed or not, and the node's load are written again this often.</summary>
    public int RefreshIntervalMs { get; init; } = 1000;
    /// <summary>What a node wrote vanishes this long after its last refresh: a dead node leaves nothing behind.</summary>
    public int ExpiryMs { get; init; } = 5000;
    /// <summary>A redirect ticket is good for this long after it was issued, once.</summary>
    public int TicketLifetimeMs { get; init; } = 10_000;
    /// <summary>
    /// Whether the node publishes its process's CPU as part of its load. Off where several nodes share one process
    /// (tests): the process's figure then says nothing about any one node, and its noise would steer creates.
    /// </summary>
    public bool PublishCpu { get; init; } = true;
    /// <summary>Longest wait for one Redis answer (a name reservation waits on the create it serves).</summary>
    public int RedisTimeoutMs { get; init; } = 1000;

    /// <summary>Throws when a setting cannot work (a short key, an expiry shorter than two refreshes).</summary>
    public void Validate()
    {
        if (TicketKey.Length < MIN_KEY_BYTES)
        {
            throw new ArgumentException($"the cluster's ticket key must have at least {MIN_KEY_BYTES} bytes");
        }

        if (RefreshIntervalMs <= 0 || ExpiryMs < 2 * RefreshIntervalMs)
        {
            throw new ArgumentException("the cluster's expiry must be at least two refresh intervals");
        }

        if (TicketLifetimeMs <= 0 || RedisTimeoutMs <= 0)
        {
            throw new ArgumentException("the cluster's ticket lifetime and Redis timeout must be positive");
        }

        if (string.IsNullOrWhiteSpace(Redis) || string.IsNullOrWhiteSpace(PublicHost))
        {
            throw new ArgumentException("the cluster needs a Redis address and the node's public host");
        }
    }
}
