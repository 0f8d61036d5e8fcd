using System.Collections.Concurrent;

namespace Hexlords.Net;

/// <summary>
/// Writes lines to the console with a time stamp and level; used by the relay executable. Lines are handed
/// to a writer thread of their own: a console nobody reads (a full pipe) then stalls that thread only, and
/// past a bound lines are counted and dropped instead of waiting.
/// </summary>
public sealed class ConsoleNetLog : INetLog, IDisposable
{
    public const int MAX_QUEUED = 10_000;

    private readonly string mTag;
    private readonly TextWriter mOutput;
    private readonly BlockingCollection<string> mLines = new(MAX_QUEUED);
    private readonly Thread mWriter;
    private int mDropped;

    public ConsoleNetLog(string tag, TextWriter? output = null)
    {
        mTag = tag;
        mOutput = output ?? Console.Out;
        mWriter = new Thread(WriteLines) { IsBackground = true, Name = "log-" + tag };
        mWriter.Start();
    }

    /// <summary>Lines dropped because the writer could not keep up.</summary>
    public int Dropped => Volatile.Read(ref mDropped);

    public void Info(string message) => Write("INFO", message);
    public void Warning(string message) => Write("WARN", message);
    public void Error(string message) => Write("ERROR", message);

    /// <summary>Writes what is queued, waiting a moment at most.</summary>
    public void Dispose()
    {
        mLines.CompleteAdding();
        mWriter.Join(TimeSpan.FromSeconds(1));
    }

    private void Write(string level, string message)
    {
        string line = $"{DateTime.UtcNow:HH:mm:ss.fff} {level} [{mTag}] {message}";
        try
        {
            if (!mLines.TryAdd(line))
            {
                Interlocked.Increment(ref mDropped);
            }
        }
        catch (InvalidOperationException)
        {
            // disposed: the process is ending
        }
    }

    private void WriteLines()
    {
        int reported = 0;
        try
        {
            foreach (string line in mLines.GetConsumingEnumerable())
            {
                mOutput.WriteLine(line);
                int dropped = Volatile.Read(ref mDropped);
                if (dropped != reported && mLines.Count == 0)
                {
                    mOutput.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} WARN [{mTag}] {dropped - reported} log lines dropped: the console did not keep up");
                    reported = dropped;
                }
            }
            mOutput.Flush();
        }
        catch (IOException)
        {
            // the console went away
        }
    }
}
