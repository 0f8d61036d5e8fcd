using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>The desktop's banner: a thin strip with a tip at the bottom right of the window, clear of the home
/// screen's column and below the result screen's card.</summary>
public sealed class HouseBanner
{
    public const string CANVAS = "BannerCanvas";
    public const int SORT_ORDER = 700;
    public const float HEIGHT = 40f;
    public const float WIDTH = 700f;

    private readonly Translator mTexts;
    private string? mTip;

    public HouseBanner(UiSystem ui, Translator texts)
    {
        mTexts = texts;
        Canvas = ui.CreateCanvas(CANVAS, SORT_ORDER);
        Canvas.Stretch();
        Canvas.Visible = false;
        UiPanel strip = Canvas.Add(new UiPanel("Banner") { Color = new Rgba(0.1f, 0.08f, 0.14f, 0.85f) });
        strip.SetFixed(new Vector2(1f, 1f), new Vector2(-WIDTH / 2f - 20f, -HEIGHT / 2f - 6f), new Vector2(WIDTH, HEIGHT));
        Text = strip.Add(new UiText("BannerText", "") { FontSize = 16f, Color = new Rgba(1f, 0.9f, 0.7f, 1f) });
        Text.Stretch(16f, 0f, 16f, 0f);
        texts.Changed += ApplyTexts;
    }

    public UiCanvas Canvas { get; }

    public UiText Text { get; }

    /// <summary>Shows the tip of that text key.</summary>
    public void Show(string tip)
    {
        mTip = tip;
        ApplyTexts();
        Canvas.Visible = true;
    }

    // The tip is kept by its key, so a change of language shows it in the new one.
    private void ApplyTexts()
    {
        if (mTip != null)
        {
            Text.Text = mTexts.Format("Banner.Tip", mTexts.Translate(mTip));
        }
    }

    public void Hide() => Canvas.Visible = false;
}
