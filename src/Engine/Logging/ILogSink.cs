namespace Hexlords.Engine;

/// <summary>Where log lines go. Called under the log's lock, so a sink need not be thread-safe itself.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
