using Hexlords.Net;

namespace Hexlords.Relay;

/// <summary>
/// Lines decided under the relay's lock, written after it is released: a log that blocks (a console nobody
/// reads) then holds up at most the thread that writes, never the relay. Past a bound lines are counted.
/// </summary>
internal sealed class DeferredLog : INetLog
{
    private const int MAX_PENDING = 10_000;

    private readonly INetLog mTarget;
    private readonly object mGate = new();
    private readonly object mWriterGate = new();
    private List<(char Level, string Text)> mPending = new();
    private List<(char Level, string Text)> mWriting = new();
    private int mDropped;

    public DeferredLog(INetLog target) => mTarget = target;

    public void Info(string message) => Add('I', message);
    public void Warning(string message) => Add('W', message);
    public void Error(string message) => Add('E', message);

    /// <summary>Writes what is pending; outside the relay's lock only. One writer at a time keeps the order.</summary>
    public void Drain()
    {
        if (!Monitor.TryEnter(mWriterGate))
        {
            return; // another thread is writing and will find these lines too
        }

        try
        {
            while (true)
            {
                int dropped;
                lock (mGate)
                {
                    if (mPending.Count == 0 && mDropped == 0)
                    {
                        return;
                    }

                    (mPending, mWriting) = (mWriting, mPending);
                    dropped = mDropped;
                    mDropped = 0;
                }
                foreach ((char level, string? text) in mWriting)
                {
                    if (level == 'I')
                    {
                        mTarget.Info(text);
                    }
                    else if (level == 'W')
                    {
                        mTarget.Warning(text);
                    }
                    else
                    {
                        mTarget.Error(text);
                    }
                }
                mWriting.Clear();
                if (dropped > 0)
                {
                    mTarget.Warning($"{dropped} relay log lines dropped: the log did not keep up");
                }
            }
        }
        finally
        {
            Monitor.Exit(mWriterGate);
        }
    }

    private void Add(char level, string text)
    {
        lock (mGate)
        {
            if (mPending.Count >= MAX_PENDING)
            {
                mDropped++;
            }
            else
            {
                mPending.Add((level, text));
            }
        }
    }
}
