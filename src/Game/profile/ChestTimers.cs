using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The timers of the free chest, the timed gift and the daily chain of video gifts, kept in the device's stored
/// settings so that they go on across restarts. All times are UTC and given by the caller.
/// </summary>
public sealed class ChestTimers
{
    public const double CHAIN_RESET_HOURS = 24.0;

    private readonly StoredSettings mStore;
    private readonly ProfileSettings mSettings;
    private DateTime mLastFreeChest;

    public ChestTimers(StoredSettings store, Log log, double freeChestHours, int giftHours)
    {
        mStore = store;
        mSettings = new ProfileSettings(store, log);
        FreeChestHours = freeChestHours;
        GiftHours = giftHours;
    }

    public double FreeChestHours { get; }

    public int GiftHours { get; }

    public ProfileSettings Settings => mSettings;

    /// <summary>
    /// The first start of the free chest's timer on this device: a first launch counts as "just opened", so the
    /// first chest is due one period later. Answers whether this was the very first start (the reminder is then
    /// scheduled once).
    /// </summary>
    public bool StartFreeChest(DateTime utcNow)
    {
        bool first = !mStore.HasKey(ProfileSettings.LAST_FREE_CHEST);
        mLastFreeChest = mSettings.GetLastFreeChest(utcNow);
        mSettings.SetLastFreeChest(mLastFreeChest);
        return first;
    }

    public TimeSpan FreeChestRemaining(DateTime utcNow) => mLastFreeChest + TimeSpan.FromHours(FreeChestHours) - utcNow;

    /// <summary>Due once less than a second remains: the countdown would show nothing.</summary>
    public bool IsFreeChestReady(DateTime utcNow) => IsDue(FreeChestRemaining(utcNow));

    private static bool IsDue(TimeSpan remaining) => remaining < TimeSpan.FromSeconds(1);

    /// <summary>The free chest was opened now: its period starts again.</summary>
    public void OpenFreeChest(DateTime utcNow)
    {
        mLastFreeChest = utcNow;
        mSettings.SetLastFreeChest(utcNow);
    }

    /// <summary>Time until the timed gift can be collected again; a first launch may collect it at once.</summary>
    public TimeSpan GiftRemaining(DateTime utcNow) => mSettings.GetLastFreeGems() + TimeSpan.FromHours(GiftHours) - utcNow;

    public bool IsGiftReady(DateTime utcNow) => IsDue(GiftRemaining(utcNow));

    public void CollectGift(DateTime utcNow) => mSettings.SetLastFreeGems(utcNow);

    /// <summary>Chain gifts collected since the last daily reset.</summary>
    public int ChainIndex => Math.Max(0, mSettings.VideoWatched);

    public void SetChainIndex(int index) => mSettings.VideoWatched = index;

    /// <summary>Time until the chain starts again from its first gift.</summary>
    public TimeSpan ChainResetRemaining(DateTime utcNow) => mSettings.GetResetGifts() + TimeSpan.FromHours(CHAIN_RESET_HOURS) - utcNow;

    /// <summary>Starts the chain again when its day is over (a first launch resets at once); answers whether it did.</summary>
    public bool ResetChainIfDue(DateTime utcNow)
    {
        if (!IsDue(ChainResetRemaining(utcNow)))
        {
            return false;
        }
        mSettings.SetResetGifts(utcNow);
        SetChainIndex(0);
        return true;
    }
}
