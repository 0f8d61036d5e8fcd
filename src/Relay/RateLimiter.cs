/*
 * Refills two balances by the time since the last call, up to their burst sizes, and lets a packet
 * through only when both can pay for it.
 */
namespace Hexlords.Relay;

/// <summary>Token buckets for packets and bytes of one connection.</summary>
internal sealed class RateLimiter
{
    private readonly double mPacketRate;
    private readonly double mPacketBurst;
    private readonly double mByteRate;
    private readonly double mByteBurst;
    private double mPackets;
    private double mBytes;
    private long mLastMs;

    public RateLimiter(RelayOptions options, long nowMs)
    {
        // Rates are kept per millisecond, so 300 packets a second becomes 0.3, and 10 ms of quiet
        // earn 3 packets.
        mPacketRate = options.PacketsPerSecond / 1000.0;
        mPacketBurst = options.PacketBurst;
        mByteRate = options.BytesPerSecond / 1000.0;
        mByteBurst = options.ByteBurst;
        mPackets = mPacketBurst;
        mBytes = mByteBurst;
        mLastMs = nowMs;
    }

    public bool TryTake(long nowMs, int bytes)
    {
        long elapsed = Math.Max(0, nowMs - mLastMs);
        mLastMs = nowMs;
        mPackets = Math.Min(mPacketBurst, mPackets + elapsed * mPacketRate);
        mBytes = Math.Min(mByteBurst, mBytes + elapsed * mByteRate);
        // Both balances are tested before either is charged, so a refused packet costs nothing.
        if (mPackets < 1 || mBytes < bytes)
            return false;
        mPackets -= 1;
        mBytes -= bytes;
        return true;
    }
}
