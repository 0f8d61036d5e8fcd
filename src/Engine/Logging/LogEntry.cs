namespace Hexlords.Engine;

/// <summary>One line of the log: when, how severe, which client and what.</summary>
public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Source, string Message)
{
    /// <summary>The line as written to the console and the log file.</summary>
    public string Format()
    {
        string level = Level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            LogLevel.Debug => "DEBUG",
            _ => "INFO ",
        };
        return Source.Length == 0
            ? $"{Time:yyyy-MM-dd HH:mm:ss.fff} {level} {Message}"
            : $"{Time:yyyy-MM-dd HH:mm:ss.fff} {level} [{Source}] {Message}";
    }
}
