namespace Hexlords.Game;

/// <summary>
/// A token bucket per member: a burst of messages, then a steady rate. What a member sends beyond it is
/// dropped by every receiver, so a client that floods the room changes nothing past the limit.
/// </summary>
public sealed class SenderRateLimit
{
    private readonly Dictionary<int, (float Tokens, float At)> mBuckets = new();
    private readonly int mBurst;
    private readonly float mPerSecond;

    public SenderRateLimit(int burst, float perSecond)
    {
        mBurst = burst;
        mPerSecond = perSecond;
    }

    public bool Allow(int actorId, float now)
    {
        (float tokens, float at) = mBuckets.TryGetValue(actorId, out (float Tokens, float At) bucket) ? bucket : (mBurst, now);
        tokens = MathF.Min(mBurst, tokens + MathF.Max(0f, now - at) * mPerSecond);
        bool allowed = tokens >= 1f;
        mBuckets[actorId] = (allowed ? tokens - 1f : tokens, now);
        return allowed;
    }

    public void Forget(int actorId) => mBuckets.Remove(actorId);

    public void Clear() => mBuckets.Clear();
}
