namespace Hexlords.Game;

// The achievements the local lord's play counts over time: a life without new soldiers, the gold of the match.
public partial class Player
{
    /// <summary>A skin index that is no skin of any type: the soldier wears its type's default.</summary>
    public const int DEFAULT_SKIN = -1;

    /// <summary>Seconds without adding a soldier that count "NoArmy".</summary>
    public const float NO_ARMY_SECONDS = 900f;

    // The gold total is looked at this often; the counter sends only when it passes the next tier.
    private const float GOLD_CHECK_PERIOD = 5f;

    private float mLastSoldierAddedTime = float.NaN;
    private float mNextGoldCheck;
    private bool mNoArmyCounted;

    private void CountPlayAchievements(float now)
    {
        if (!mGame.IsRealGame || this != mGame.MyPlayer)
        {
            return;
        }
        if (float.IsNaN(mLastSoldierAddedTime))
        {
            mLastSoldierAddedTime = now;
        }
        if (!mNoArmyCounted && now - mLastSoldierAddedTime >= NO_ARMY_SECONDS)
        {
            mNoArmyCounted = true;
            mGame.CountAchievementIfHigher("NoArmy", 1);
        }
        if (now >= mNextGoldCheck)
        {
            mNextGoldCheck = now + GOLD_CHECK_PERIOD + App.Random.Range(0f, 1f);
            App.Singletons.Get<AchievementsManager>()?.IncrementAchievementIfHigherAndNecessary("GoldEarned", GoldEarned());
        }
    }

    // The end of the life: the match's gold is counted whatever tier it reaches.
    private void CountGoldAtDeath()
    {
        if (mGame.IsRealGame && IsLocalHuman)
        {
            mGame.CountAchievementIfHigher("GoldEarned", GoldEarned());
        }
    }

    private int GoldEarned() => (int)Math.Min(Gold + mGame.Stats.GoldSpent, int.MaxValue);

    // A bought soldier: the idle clock starts again, and reaching the match's population cap exactly counts. Only
    // a purchase that went through counts, so a held button at the cap does not count every repeat.
    private void CountSoldierBought()
    {
        mLastSoldierAddedTime = Now;
        if (mGame.IsRealGame && this == mGame.MyPlayer && Food == mGame.Settings.MaxPop)
        {
            mGame.CountAchievement("MaxPopReached", 1);
        }
    }
}
