namespace Hexlords.Relay;

/// <summary>The relay could not start (its port is taken).</summary>
public sealed class RelayStartException : Exception
{
    public RelayStartException(string message) : base(message) { }
}
