namespace Hexlords.Net;

/// <summary>A packet that is truncated, too long or holds an impossible value. Caught where packets are read.</summary>
public sealed class MalformedPacketException : Exception
{
    public MalformedPacketException(string message) : base(message) { }
}
