using System.Xml.Serialization;

namespace Hexlords.Game;

/// <summary>
/// The local profile record, kept in <c>cookie.dat</c> as an XML document whose elements follow the order of
/// the members below. A reader takes them in any order and skips unknown ones (a fixed element order would make
/// it drop everything after an element it does not know). Every member starts at its zero value, which is what
/// a missing element reads as; a brand-new record's values come from <see cref="CreateNew"/>. Absent strings
/// and arrays are left out of the file.
/// </summary>
[XmlRoot(nameof(CookieData), Namespace = "")]
public sealed class CookieData
{
    public const int SLOTS_COUNT = 3;
    public const string DEFAULT_REGION = "us";

    public string? Nickname { get; set; }
    public string? Region { get; set; }
    public string?[]? EquippedSkins { get; set; }
    public string? OwnedSkins { get; set; }
    public int SkinsPurchased { get; set; }
    public bool IsPayingUser { get; set; }
    public int PreviousMatches { get; set; }
    public DateTime PreviousDay { get; set; }
    public DateTime LastDayPlayed { get; set; }
    public DateTime LastWin { get; set; }
    public int RewardedAdsWatched { get; set; }
    public int InterstitialAdsWatched { get; set; }
    public int LordsKilled { get; set; }
    public int MaxArmySize { get; set; }
    public bool TutorialDone { get; set; }
    /// <summary>Kept in the file; nothing reads it.</summary>
    public bool HasRate { get; set; }
    public string?[]? Slots { get; set; }
    public bool StopMovingOnReleaseFinger { get; set; }
    /// <summary>Kept in the file; always 0.</summary>
    public int VideoSeenForChest { get; set; }
    public bool SequelRewardGiven { get; set; }

    /// <summary>The record of a first launch (or of a profile that was forgotten).</summary>
    public static CookieData CreateNew(bool tutorialDone, DateTime today) => new()
    {
        Region = DEFAULT_REGION,
        PreviousDay = today,
        StopMovingOnReleaseFinger = true,
        VideoSeenForChest = 0,
        TutorialDone = tutorialDone,
    };
}
