namespace Hexlords.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Details for whoever reads the log file; not shown on the console.</summary>
    Debug = -1,
    Info = 0,
    Warning = 1,
    Error = 2,
}
