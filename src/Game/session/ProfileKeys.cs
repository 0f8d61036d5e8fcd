namespace Hexlords.Game;

/// <summary>Keys of the stored settings the session and the menu keep for the player (the rest of the profile is
/// in cookie.dat).</summary>
public static class ProfileKeys
{
    /// <summary>Consecutive days of real games counted so far.</summary>
    public const string DAYS_PLAYED = "DaysPlayed";
    public const string LANGUAGE = "Language";
}
