namespace Hexlords.Net;

/// <summary>Writes lines to the console with a time stamp and level; used by the relay executable.</summary>
public sealed class ConsoleNetLog : INetLog
{
    private readonly string mTag;
    private readonly object mGate = new();

    public ConsoleNetLog(string tag) => mTag = tag;

    public void Info(string message) => Write("INFO", message);
    public void Warning(string message) => Write("WARN", message);
    public void Error(string message) => Write("ERROR", message);

    private void Write(string level, string message)
    {
        lock (mGate)
            Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {level} [{mTag}] {message}");
    }
}
