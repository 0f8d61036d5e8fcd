namespace Hexlords.Relay;

/// <summary>Counters of a running relay, safe to read from any thread.</summary>
public sealed class RelayStats
{
    internal long mPacketsReceived;
    internal long mBytesReceived;
    internal long mMessagesSent;
    internal long mBytesSent;
    internal long mCallsForwarded;
    internal long mMalformed;
    internal long mOversize;
    internal long mRateLimited;
    internal long mTimedOut;
    internal long mKicked;
    internal long mRefused;
    internal long mErrors;
    internal long mBacklogged;
    internal long mEvicted;
    internal long mRedirected;

    public long PacketsReceived => Interlocked.Read(ref mPacketsReceived);
    public long BytesReceived => Interlocked.Read(ref mBytesReceived);
    /// <summary>Packets sent to clients, each copy counted.</summary>
    public long MessagesSent => Interlocked.Read(ref mMessagesSent);
    /// <summary>Bytes of the packets sent to clients, each copy counted.</summary>
    public long BytesSent => Interlocked.Read(ref mBytesSent);
    /// <summary>Remote calls delivered, each receiver counted.</summary>
    public long CallsForwarded => Interlocked.Read(ref mCallsForwarded);
    public long Malformed => Interlocked.Read(ref mMalformed);
    public long Oversize => Interlocked.Read(ref mOversize);
    public long RateLimited => Interlocked.Read(ref mRateLimited);
    public long TimedOut => Interlocked.Read(ref mTimedOut);
    public long Kicked => Interlocked.Read(ref mKicked);
    /// <summary>Operations answered with a failure.</summary>
    public long Refused => Interlocked.Read(ref mRefused);
    public long Errors => Interlocked.Read(ref mErrors);
    /// <summary>Peers disconnected because their send queue passed its bound.</summary>
    public long Backlogged => Interlocked.Read(ref mBacklogged);
    /// <summary>Half-open connections closed to make room, or refused for their address's cap.</summary>
    public long Evicted => Interlocked.Read(ref mEvicted);
    /// <summary>Joins and creates sent to another node of the cluster.</summary>
    public long Redirected => Interlocked.Read(ref mRedirected);

    /// <summary>Every packet dropped as bad input (malformed, oversize, over the rate).</summary>
    public long Dropped => Malformed + Oversize + RateLimited;

    public override string ToString() =>
        $"received {PacketsReceived} ({BytesReceived} B), sent {MessagesSent} ({BytesSent} B), calls {CallsForwarded}, " +
        $"malformed {Malformed}, oversize {Oversize}, rate-limited {RateLimited}, timed out {TimedOut}, kicked {Kicked}, backlogged {Backlogged}, evicted {Evicted}, redirected {Redirected}, errors {Errors}";
}
