/*
 * Info, Warning and Error prefix the level and append under a lock on the list, while Lines and
 * Contains work on a copy taken under that lock.
 */
namespace Hexlords.Net;

/// <summary>Keeps every line in memory (tests read them back). Thread-safe.</summary>
public sealed class CollectingNetLog : INetLog
{
    private readonly List<string> mLines = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (mLines)
            {
                // Callers can enumerate the copy while other threads add; enumerating the live
                // list would throw once it changed.
                return mLines.ToArray();
            }
        }
    }

    public void Info(string message) => Add("INFO " + message);
    public void Warning(string message) => Add("WARN " + message);
    public void Error(string message) => Add("ERROR " + message);

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    private void Add(string line)
    {
        lock (mLines)
        {
            mLines.Add(line);
        }
    }
}
