namespace Hexlords.Game;

/// <summary>
/// Consecutive days of real games: a game 24 to 48 hours after the last counted day counts one more day; 48
/// hours or more only moves the date on; under 24 hours changes nothing.
/// </summary>
public static class DaysPlayed
{
    /// <summary>The new last-day-played date and whether a consecutive day was played.</summary>
    public static (DateTime LastDay, bool CountsADay) Next(DateTime? lastDay, DateTime now)
    {
        DateTime last = lastDay ?? now;
        double hours = (now - last).TotalHours;
        if (hours < 24)
        {
            return (last, false);
        }
        return (now, hours < 48);
    }
}
