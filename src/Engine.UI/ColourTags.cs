using System.Text;

namespace Hexlords.Engine.UI;

/// <summary>
/// The colour tags a <see cref="UiText"/> with <see cref="UiText.RichText"/> may carry: <c>&lt;color=#RRGGBB&gt;</c>
/// (or <c>#RRGGBBAA</c>) up to <c>&lt;/color&gt;</c>, nested. Anything else between angle brackets is shown as it is.
/// </summary>
public static class ColourTags
{
    private const string OPEN = "<color=#";
    private const string CLOSE = "</color>";

    /// <summary>The text without its tags, and the colour of each of its characters.</summary>
    public static string Strip(string text, Rgba baseColour, List<Rgba> colours)
    {
        colours.Clear();
        var plain = new StringBuilder(text.Length);
        var stack = new Stack<Rgba>();
        Rgba current = baseColour;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, CLOSE, 0, CLOSE.Length) == 0 && stack.Count > 0)
                {
                    current = stack.Pop();
                    i += CLOSE.Length;
                    continue;
                }
                if (string.CompareOrdinal(text, i, OPEN, 0, OPEN.Length) == 0)
                {
                    int end = text.IndexOf('>', i + OPEN.Length);
                    int digits = end - (i + OPEN.Length);
                    if (end > 0 && (digits == 6 || digits == 8) && Rgba.TryParseHex(text.Substring(i + OPEN.Length, digits), out Rgba colour))
                    {
                        stack.Push(current);
                        current = new Rgba(colour.R, colour.G, colour.B, colour.A * baseColour.A);
                        i = end + 1;
                        continue;
                    }
                }
            }
            plain.Append(text[i]);
            colours.Add(current);
            i++;
        }
        return plain.ToString();
    }
}
