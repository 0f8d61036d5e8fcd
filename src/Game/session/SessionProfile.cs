using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// What the matchmaking reads and keeps of the player's profile: the region, the name, whether the tutorial has
/// been played and the days of real games. The values live in the profile record (cookie.dat) that
/// <see cref="PlayerData"/> owns; only the count of consecutive days, which the achievements will take over, is
/// kept in the stored settings. Every change is saved at once.
/// </summary>
public sealed class SessionProfile
{
    private readonly PlayerData mProfile;
    private readonly StoredSettings mSettings;

    public SessionProfile(PlayerData profile, StoredSettings settings)
    {
        mProfile = profile;
        mSettings = settings;
    }

    /// <summary>The region last used; "us" for a new profile or one the game does not know.</summary>
    public string Region
    {
        get
        {
            string? region = mProfile.MyCookieData.Region;
            return region != null && RegionCodes.CodeOf(region) >= 0 ? region : RegionCodes.DEFAULT_REGION;
        }
        set => mProfile.UpdateRegion(value);
    }

    /// <summary>The name the player chose; empty until one was kept.</summary>
    public string Nickname => mProfile.MyCookieData.Nickname ?? "";

    public bool TutorialDone
    {
        get => mProfile.MyCookieData.TutorialDone;
        set
        {
            mProfile.MyCookieData.TutorialDone = value;
            mProfile.Save();
        }
    }

    /// <summary>The day of the last counted real game; none until the first.</summary>
    public DateTime? LastDayPlayed => mProfile.MyCookieData.LastDayPlayed == default ? null : mProfile.MyCookieData.LastDayPlayed;

    /// <summary>Consecutive days of real games counted so far (for the achievements).</summary>
    public int ConsecutiveDays => mSettings.GetInt(ProfileKeys.DAYS_PLAYED);

    /// <summary>A real game starts now: the next consecutive day is counted, the date moved on as the rule says.
    /// Answers whether a day was counted.</summary>
    public bool CountDayPlayed(DateTime now)
    {
        DateTime? last = LastDayPlayed;
        (DateTime lastDay, bool countsADay) = DaysPlayed.Next(last, now);
        if (countsADay)
        {
            mSettings.SetInt(ProfileKeys.DAYS_PLAYED, ConsecutiveDays + 1);
            mSettings.Save();
        }
        if (last != lastDay || countsADay)
        {
            mProfile.MyCookieData.LastDayPlayed = lastDay;
            mProfile.Save();
        }
        return countsADay;
    }
}
