using System.Text;

namespace Hexlords.Game;

/// <summary>
/// What every client does to a text a player typed or a peer sent before it is stored or drawn: control
/// characters go, "&lt;" and "&gt;" become spaces (our text drawing reads colour tags between them), and the text
/// is cut to a length without splitting a character made of two UTF-16 units.
/// </summary>
public static class TextRules
{
    public static string Clean(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var kept = new StringBuilder(Math.Min(text.Length, maxLength));
        for (int i = 0; i < text.Length && kept.Length < maxLength; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) && kept.Length + 2 <= maxLength)
                {
                    kept.Append(c).Append(text[i + 1]);
                }
                i++;
                continue;
            }
            if (char.IsControl(c) || char.IsLowSurrogate(c))
            {
                continue;
            }
            kept.Append(c is '<' or '>' ? ' ' : c);
        }
        return kept.ToString();
    }
}
