using System.Globalization;

namespace Hexlords.Game;

/// <summary>
/// The remaining time of the chest and gift timers as the player reads it: whole hours and minutes while hours
/// remain, minutes and seconds below an hour, each part left out when it is 0. Empty when nothing remains.
/// </summary>
public static class CountdownText
{
    /// <summary>The free chest's form: "3小时 20分", "1小时", "59分 30秒", "59分", "30秒".</summary>
    public static string Chinese(TimeSpan remaining) => Format(remaining, "小时 ", "小时", "分 ", "分", "秒");

    /// <summary>The gifts' form: "3h 20min", "1h", "59min 30s", "59min", "30s".</summary>
    public static string English(TimeSpan remaining) => Format(remaining, "h ", "h", "min ", "min", "s");

    private static string Format(TimeSpan remaining, string hoursThen, string hoursOnly, string minutesThen, string minutesOnly, string seconds)
    {
        if (remaining <= TimeSpan.Zero)
        {
            return "";
        }
        // Truncated parts: 1 h 0 min 30 s reads as whole hours only.
        long h = (long)Math.Floor(remaining.TotalHours);
        int m = remaining.Minutes;
        int s = remaining.Seconds;
        string hText = h.ToString(CultureInfo.InvariantCulture);
        string mText = m.ToString(CultureInfo.InvariantCulture);
        string sText = s.ToString(CultureInfo.InvariantCulture);
        if (h > 0)
        {
            return m > 0 ? hText + hoursThen + mText + minutesOnly : hText + hoursOnly;
        }
        if (m > 0)
        {
            return s > 0 ? mText + minutesThen + sText + seconds : mText + minutesOnly;
        }
        return s > 0 ? sText + seconds : "";
    }
}
