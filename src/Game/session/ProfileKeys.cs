namespace Hexlords.Game;

/// <summary>Keys of the stored settings the session and the menu keep for the player (the nickname: <see cref="PlayerNickname"/>).</summary>
public static class ProfileKeys
{
    public const string REGION = "Region";
    public const string TUTORIAL_DONE = "TutorialDone";
    /// <summary>The day of the last real game, as UTC ticks in a string (ints are 32-bit).</summary>
    public const string LAST_DAY_PLAYED = "LastDayPlayed";
    /// <summary>Consecutive days of real games counted so far.</summary>
    public const string DAYS_PLAYED = "DaysPlayed";
    public const string LANGUAGE = "Language";
}
