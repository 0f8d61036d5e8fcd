namespace Hexlords.Game;

/// <summary>What a lord's name may be: printable characters, trimmed, at most <see cref="MAX_LENGTH"/> of them.</summary>
public static class NicknameRules
{
    public const int MAX_LENGTH = 16;

    /// <summary>The name as it is kept; empty when nothing printable is left.</summary>
    public static string Clean(string typed)
    {
        var kept = new System.Text.StringBuilder(typed.Length);
        foreach (char c in typed)
        {
            if (!char.IsControl(c))
            {
                kept.Append(c);
            }
        }
        string name = kept.ToString().Trim();
        if (name.Length > MAX_LENGTH)
        {
            // Never split a surrogate pair at the cut.
            int cut = char.IsHighSurrogate(name[MAX_LENGTH - 1]) ? MAX_LENGTH - 1 : MAX_LENGTH;
            name = name[..cut].TrimEnd();
        }
        return name;
    }
}
