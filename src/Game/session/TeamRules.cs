namespace Hexlords.Game;

/// <summary>Team names: "[" + the founder's text + "]", the same on every client, and what a received name must be.</summary>
public static class TeamRules
{
    /// <summary>The team a typed text founds; none when nothing but spaces was typed.</summary>
    public static string? NameFromTyped(string? typed, int maxTypedLength)
    {
        if (string.IsNullOrWhiteSpace(typed))
        {
            return null;
        }
        string text = TextRules.Clean(typed, maxTypedLength);
        return text.Trim().Length == 0 ? null : "[" + text + "]";
    }

    /// <summary>A name a peer sent: bracketed, not blank, short enough, nothing our drawing would read as markup.</summary>
    public static bool IsValidName(string name, int maxTypedLength) =>
        name.Length >= 3 && name.Length <= maxTypedLength + 2 && name[0] == '[' && name[^1] == ']'
        && name.AsSpan(1, name.Length - 2).Trim().Length > 0
        && TextRules.Clean(name, maxTypedLength + 2) == name;
}
