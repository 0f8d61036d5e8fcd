using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>The desktop's banner: a thin strip with a tip at the bottom right of the window, clear of the home
/// screen's column and below the result screen's card. Shown and hidden by the ad calls; while it is
/// <see cref="Covered"/> (a full-screen menu is open, or the achievement banner uses the strip) it stays hidden
/// and comes back when uncovered.</summary>
public sealed class HouseBanner
{
    public const string CANVAS = "BannerCanvas";
    public const int SORT_ORDER = 700;
    public const float HEIGHT = 40f;
    public const float WIDTH = 700f;

    /// <summary>Margins from the window's right and bottom edges.</summary>
    public const float RIGHT = 20f;
    public const float BOTTOM = 6f;

    private readonly Translator mTexts;
    private string? mTip;
    private bool mShown;
    private bool mCovered;

    public HouseBanner(UiSystem ui, Translator texts)
    {
        mTexts = texts;
        Canvas = ui.CreateCanvas(CANVAS, SORT_ORDER);
        Canvas.Stretch();
        Canvas.Visible = false;
        // The rule that covers the strip finds the banner through its canvas.
        Canvas.UserData = this;
        Strip = Canvas.Add(new UiPanel("Banner") { Color = new Rgba(0.1f, 0.08f, 0.14f, 0.85f) });
        Strip.SetFixed(new Vector2(1f, 1f), new Vector2(-WIDTH / 2f - RIGHT, -HEIGHT / 2f - BOTTOM), new Vector2(WIDTH, HEIGHT));
        Text = Strip.Add(new UiText("BannerText", "") { FontSize = 16f, Color = new Rgba(1f, 0.9f, 0.7f, 1f) });
        Text.Stretch(16f, 0f, 16f, 0f);
        texts.Changed += ApplyTexts;
    }

    public UiCanvas Canvas { get; }

    public UiPanel Strip { get; }

    public UiText Text { get; }

    /// <summary>Asked for by the ad calls (it may still be covered).</summary>
    public bool IsShown => mShown;

    /// <summary>Set while something else has the screen or the strip; the banner then stays hidden.</summary>
    public bool Covered
    {
        get => mCovered;
        set
        {
            mCovered = value;
            Canvas.Visible = mShown && !mCovered;
        }
    }

    /// <summary>Shows the tip of that text key.</summary>
    public void Show(string tip)
    {
        mTip = tip;
        ApplyTexts();
        mShown = true;
        Canvas.Visible = !mCovered;
    }

    // The tip is kept by its key, so a change of language shows it in the new one.
    private void ApplyTexts()
    {
        if (mTip != null)
        {
            Text.Text = mTexts.Format("Banner.Tip", mTexts.Translate(mTip));
        }
    }

    public void Hide()
    {
        mShown = false;
        Canvas.Visible = false;
    }

    /// <summary>The banner made on this UI, if any.</summary>
    public static HouseBanner? Find(UiSystem ui)
    {
        IReadOnlyList<UiCanvas> canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].UserData is HouseBanner banner)
            {
                return banner;
            }
        }
        return null;
    }
}
