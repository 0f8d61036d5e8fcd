namespace Hexlords.Game;

/// <summary>The chat's word filter and the look of a received line.</summary>
public static class ChatFilter
{
    /// <summary>Where the filter cuts a line into words.</summary>
    public static readonly char[] SEPARATORS = { ' ', ',', '.', '?', '!', ';', '/', '|', '\\', '<', '>', '-', '_', '+', '=' };

    public const string TEAM_MARK = "[TEAM]";

    /// <summary>Whether one whole word of the line, in any letter case, is banned (the letters inside a longer word pass).</summary>
    public static bool HasBannedWord(string text, IReadOnlyList<string> banned)
    {
        if (banned.Count == 0)
        {
            return false;
        }
        foreach (string word in text.ToLowerInvariant().Split(SEPARATORS, StringSplitOptions.RemoveEmptyEntries))
        {
            for (int i = 0; i < banned.Count; i++)
            {
                if (word == banned[i])
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>"[TEAM]" for a team line, the name in its lord's colour, then the text.</summary>
    public static string FormatLine(bool teamOnly, string colourHex, string nickname, string text) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}<color=#{1}>{2}</color>: {3}",
            teamOnly ? TEAM_MARK : "", colourHex, nickname, text);
}
