namespace Hexlords.Relay;

/// <summary>What one client address holds on the relay: its connections and the bytes of the objects they stored.</summary>
internal sealed class RelayAddress
{
    public int Connections { get; set; }
    public long StoredBytes { get; set; }

    public bool IsUnused => Connections == 0 && StoredBytes == 0;
}
