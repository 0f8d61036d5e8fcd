using System.Diagnostics;
using System.Text.RegularExpressions;
using LiteNetLib;

namespace Hexlords.Net;

/// <summary>
/// LiteNetLib's own lines (a port already taken, socket errors) routed into our log: one short line each, with
/// no stack trace, and past a few a minute only counted, so a flood of bad datagrams cannot flood the log.
/// Without it LiteNetLib writes straight to the console from its network threads.
/// </summary>
public sealed partial class TransportLog : INetLogger
{
    public const int LINES_PER_MINUTE = 10;
    private const int MAX_LINE_CHARS = 160;

    private readonly INetLog mLog;
    private readonly object mGate = new();
    private readonly Stopwatch mClock = Stopwatch.StartNew();
    private long mWindowStartMs;
    private int mLinesInWindow;
    private int mSuppressed;

    public TransportLog(INetLog log) => mLog = log;

    /// <summary>
    /// Sends LiteNetLib's lines to this log. A relay takes them over (replace); a client only when nobody has,
    /// so that the window hosting a relay keeps one route.
    /// </summary>
    public static void Route(INetLog log, bool replace)
    {
        if (log is NullNetLog && NetDebug.Logger != null)
        {
            return;
        }

        if (replace || NetDebug.Logger == null)
        {
            NetDebug.Logger = new TransportLog(log);
        }
    }

    /// <summary>Lines counted but not written since the last one written.</summary>
    public int Suppressed
    {
        get
        {
            lock (mGate)
            {
                return mSuppressed;
            }
        }
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string line = Shorten(args.Length == 0 ? str : SafeFormat(str, args));
        int suppressed;
        lock (mGate)
        {
            long now = mClock.ElapsedMilliseconds;
            if (now - mWindowStartMs >= 60_000)
            {
                mWindowStartMs = now;
                mLinesInWindow = 0;
            }
            if (++mLinesInWindow > LINES_PER_MINUTE)
            {
                mSuppressed++;
                return;
            }
            suppressed = mSuppressed;
            mSuppressed = 0;
        }
        if (suppressed > 0)
        {
            line += $" ({suppressed} more transport lines in the last minute not written)";
        }
        // A bind failure is how a second window learns the port is taken: what follows in our log says so.
        if (line.StartsWith("Bind exception", StringComparison.Ordinal))
        {
            mLog.Info("Transport: " + line);
        }
        else if (level is NetLogLevel.Error or NetLogLevel.Warning)
        {
            mLog.Warning("Transport: " + line);
        }
        else
        {
            mLog.Info("Transport: " + line);
        }
    }

    /// <summary>The first line, without the library's tag and the exception's type name, cut to a readable length.</summary>
    internal static string Shorten(string text)
    {
        int newline = text.IndexOfAny(new[] { '\r', '\n' });
        string line = newline >= 0 ? text[..newline] : text;
        line = TagPattern().Replace(line, "");
        line = ExceptionTypePattern().Replace(line, "");
        return line.Length <= MAX_LINE_CHARS ? line : line[..MAX_LINE_CHARS] + "…";
    }

    private static string SafeFormat(string format, object[] args)
    {
        try
        {
            return string.Format(format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    [GeneratedRegex(@"^\[\w+\]\s*")]
    private static partial Regex TagPattern();

    [GeneratedRegex(@"System(\.\w+)*Exception( \(\d+\))?: ")]
    private static partial Regex ExceptionTypePattern();
}
