using System.Globalization;

namespace Hexlords.Game;

/// <summary>The numbers of a finished life: its gems and how long it lasted, as the result screen shows them.</summary>
public static class MatchRewards
{
    /// <summary>Gems of a win against the fortress, on top of the life's own.</summary>
    public const int WIN_GEMS = 250;

    /// <summary>A tenth of the largest army plus ten per lord killed, 250 more for a win; nothing in sandbox or
    /// offline sessions.</summary>
    public static int Gems(int maxPop, int lordsKilled, bool won, bool sandboxOrOffline)
    {
        if (sandboxOrOffline)
        {
            return 0;
        }
        int gems = maxPop / 10 + 10 * lordsKilled;
        return won ? gems + WIN_GEMS : gems;
    }

    /// <summary>"hh:mm:ss" from an hour on, "mm:ss" below.</summary>
    public static string TimeAlive(float seconds)
    {
        double alive = Math.Max(0.0, seconds);
        int hours = (int)Math.Floor(alive / 3600.0);
        int minutes = (int)Math.Floor(alive % 3600.0 / 60.0);
        int secs = (int)Math.Floor(alive % 60.0);
        return hours != 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", hours, minutes, secs)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, secs);
    }
}
