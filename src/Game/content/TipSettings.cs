using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The tips of the home screen's carousel, read from content/tips.json: each a picture of the game's art and a
/// text key, shown in order, one at a time. Each value is explained in docs/CONTENT.md.
/// </summary>
public sealed class TipSettings : IValidatable
{
    public const string TIPS_FILE = "tips.json";

    public required List<TipInfo> Tips { get; init; }

    /// <summary>Seconds before the carousel turns to the next tip on its own; 0 turns only on a click.</summary>
    public required float SecondsPerTip { get; init; }

    public static TipSettings LoadDefault() => Load(GameContent.DefaultFolder);

    public static TipSettings Load(string folder) => new ContentLoader().Load<TipSettings>(Path.Combine(folder, TIPS_FILE));

    /// <summary>Every tip's text must be a key of the text tables.</summary>
    public void CheckTexts(TextTable texts)
    {
        for (int i = 0; i < Tips.Count; i++)
        {
            if (!texts.Contains(Tips[i].Text))
            {
                throw new ContentException(TIPS_FILE,
                    new[] { new ContentError("Tips[" + i + "].Text", "names no text of the text tables: " + Tips[i].Text) });
            }
        }
    }

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Check(nameof(Tips), Tips.Count > 0 && Tips.Count <= 40, "must hold 1 to 40 tips");
        errors.Check(nameof(SecondsPerTip), SecondsPerTip == 0f || (SecondsPerTip >= 2f && SecondsPerTip <= 120f), "must be 0 or between 2 and 120 seconds");
    }
}
