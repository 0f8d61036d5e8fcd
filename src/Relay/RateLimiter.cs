namespace Hexlords.Relay;

/// <summary>Token buckets for packets and bytes of one connection (what it sends, or what the relay forwards for it).</summary>
internal sealed class RateLimiter
{
    private readonly double mPacketRate;
    private readonly double mPacketBurst;
    private readonly double mByteRate;
    private readonly double mByteBurst;
    private double mPackets;
    private double mBytes;
    private long mLastMs;

    public RateLimiter(int packetsPerSecond, int packetBurst, long bytesPerSecond, long byteBurst, long nowMs)
    {
        mPacketRate = packetsPerSecond / 1000.0;
        mPacketBurst = packetBurst;
        mByteRate = bytesPerSecond / 1000.0;
        mByteBurst = byteBurst;
        mPackets = mPacketBurst;
        mBytes = mByteBurst;
        mLastMs = nowMs;
    }

    public bool TryTake(long nowMs, int bytes) => TryTake(nowMs, 1, bytes);

    public bool TryTake(long nowMs, int packets, long bytes)
    {
        Refill(nowMs);
        if (mPackets < packets || mBytes < bytes)
        {
            return false;
        }

        mPackets -= packets;
        mBytes -= bytes;
        return true;
    }

    /// <summary>
    /// Takes the cost even when it is more than is left, as long as something is left: one large answer
    /// (a heavy room's replay) always goes, and the debt keeps the next ones waiting.
    /// </summary>
    public bool TryTakeOnCredit(long nowMs, int packets, long bytes)
    {
        Refill(nowMs);
        if (mPackets <= 0 || mBytes <= 0)
        {
            return false;
        }

        mPackets -= packets;
        mBytes -= bytes;
        return true;
    }

    private void Refill(long nowMs)
    {
        long elapsed = Math.Max(0, nowMs - mLastMs);
        mLastMs = nowMs;
        mPackets = Math.Min(mPacketBurst, mPackets + elapsed * mPacketRate);
        mBytes = Math.Min(mByteBurst, mBytes + elapsed * mByteRate);
    }
}
