namespace Hexlords.Game;

/// <summary>
/// What makes a typed name acceptable: printable characters, trimmed, angle brackets turned into spaces (names
/// are shown inside text that may carry markup), not blank, at most <see cref="MAX_LENGTH"/> characters, and no
/// banned entry anywhere in its lower-case form.
/// </summary>
public static class NicknameRules
{
    /// <summary>The longest name kept: a lord's label shows no more.</summary>
    public const int MAX_LENGTH = 32;

    /// <summary>The name without control characters, trimmed and cut; empty when nothing printable is left.</summary>
    public static string Clean(string? typed)
    {
        var kept = new System.Text.StringBuilder(typed?.Length ?? 0);
        foreach (char c in typed ?? "")
        {
            if (!char.IsControl(c))
            {
                kept.Append(c);
            }
        }
        string name = kept.ToString().Trim();
        if (name.Length > MAX_LENGTH)
        {
            // Never split a character made of two UTF-16 units.
            int cut = char.IsHighSurrogate(name[MAX_LENGTH - 1]) ? MAX_LENGTH - 1 : MAX_LENGTH;
            name = name[..cut].TrimEnd();
        }
        return name;
    }

    /// <summary>The name to store, or none when it must be refused.</summary>
    public static string? Accept(string? typed, IReadOnlyList<string> bannedWords)
    {
        string name = Clean(typed).Replace('<', ' ').Replace('>', ' ');
        // Brackets alone would leave a name of blanks: no label to show.
        if (name.Trim().Length == 0)
        {
            return null;
        }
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

    /// <summary>The lines of the banned-names list: trimmed, lower-cased, empty lines dropped (an empty entry would
    /// be found in every name).</summary>
    public static string[] ReadBannedWords(string text) =>
        text.Split('\n').Select(l => l.Trim().ToLowerInvariant()).Where(l => l.Length > 0).ToArray();

    /// <summary>The lines of the random-names list as they are, without empty ones.</summary>
    public static string[] ReadRandomNames(string text) =>
        text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Trim().Length > 0).ToArray();
}
