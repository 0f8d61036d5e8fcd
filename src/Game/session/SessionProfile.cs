using System.Globalization;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// What the matchmaking keeps for the player in the stored settings: the region, whether the tutorial has
/// been played, and the days of real games (the name is <see cref="PlayerNickname"/>'s). Every change is saved
/// at once.
/// </summary>
public sealed class SessionProfile
{
    private readonly StoredSettings mSettings;

    public SessionProfile(StoredSettings settings) => mSettings = settings;

    /// <summary>The region last used; "us" for a new profile or one the game does not know.</summary>
    public string Region
    {
        get
        {
            string region = mSettings.GetString(ProfileKeys.REGION, RegionCodes.DEFAULT_REGION);
            return RegionCodes.CodeOf(region) >= 0 ? region : RegionCodes.DEFAULT_REGION;
        }
        set => Save(() => mSettings.SetString(ProfileKeys.REGION, value));
    }

    public bool TutorialDone
    {
        get => mSettings.GetInt(ProfileKeys.TUTORIAL_DONE) != 0;
        set => Save(() => mSettings.SetInt(ProfileKeys.TUTORIAL_DONE, value ? 1 : 0));
    }

    /// <summary>The day of the last counted real game; none until the first.</summary>
    public DateTime? LastDayPlayed =>
        long.TryParse(mSettings.GetString(ProfileKeys.LAST_DAY_PLAYED), NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
        && ticks > 0 && ticks <= DateTime.MaxValue.Ticks ? new DateTime(ticks, DateTimeKind.Utc) : null;

    /// <summary>Consecutive days of real games counted so far (for the achievements).</summary>
    public int ConsecutiveDays => mSettings.GetInt(ProfileKeys.DAYS_PLAYED);

    /// <summary>A real game starts now: the next consecutive day is counted, the date moved on as the rule says.</summary>
    public void CountDayPlayed(DateTime now)
    {
        DateTime? last = LastDayPlayed;
        (DateTime lastDay, bool countsADay) = DaysPlayed.Next(last, now);
        if (countsADay)
        {
            mSettings.SetInt(ProfileKeys.DAYS_PLAYED, ConsecutiveDays + 1);
        }
        if (last != lastDay || countsADay)
        {
            Save(() => mSettings.SetString(ProfileKeys.LAST_DAY_PLAYED, lastDay.Ticks.ToString(CultureInfo.InvariantCulture)));
        }
    }

    private void Save(Action change)
    {
        change();
        mSettings.Save();
    }
}
