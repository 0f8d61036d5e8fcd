namespace Hexlords.Net;

/// <summary>A log that drops every line (benchmarks, quiet tests).</summary>
public sealed class NullNetLog : INetLog
{
    public static readonly NullNetLog Instance = new();

    public void Info(string message) { }
    public void Warning(string message) { }
    public void Error(string message) { }
}
