namespace Hexlords.Game;

/// <summary>
/// What makes a typed name acceptable: trimmed, angle brackets turned into spaces (names are shown inside text
/// that may carry markup), not empty, no banned entry anywhere in its lower-case form, and cut to the length a
/// lord's label shows.
/// </summary>
public static class NicknameRules
{
    /// <summary>The longest name stored; lords show no more of a name either.</summary>
    public const int MAX_LENGTH = 32;

    /// <summary>The name to store, or none when it must be refused.</summary>
    public static string? Accept(string? typed, IReadOnlyList<string> bannedWords)
    {
        string name = (typed ?? "").Trim().Replace('<', ' ').Replace('>', ' ');
        // Brackets alone would leave a name of blanks: no label to show.
        if (name.Trim().Length == 0)
        {
            return null;
        }
        name = Cut(name);
        string lower = name.ToLowerInvariant();
        for (int i = 0; i < bannedWords.Count; i++)
        {
            if (bannedWords[i].Length > 0 && lower.Contains(bannedWords[i], StringComparison.Ordinal))
            {
                return null;
            }
        }
        return name;
    }

    // Never splits a character made of two UTF-16 units.
    private static string Cut(string name)
    {
        if (name.Length <= MAX_LENGTH)
        {
            return name;
        }
        int length = char.IsHighSurrogate(name[MAX_LENGTH - 1]) ? MAX_LENGTH - 1 : MAX_LENGTH;
        return name[..length];
    }

    /// <summary>The lines of the banned-names list: trimmed, lower-cased, empty lines dropped (an empty entry would
    /// be found in every name).</summary>
    public static string[] ReadBannedWords(string text) =>
        text.Split('\n').Select(l => l.Trim().ToLowerInvariant()).Where(l => l.Length > 0).ToArray();

    /// <summary>The lines of the random-names list as they are, without empty ones.</summary>
    public static string[] ReadRandomNames(string text) =>
        text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Trim().Length > 0).ToArray();
}
