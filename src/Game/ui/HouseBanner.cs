using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>The desktop's banner: a thin strip with a tip along the bottom of the window.</summary>
public sealed class HouseBanner
{
    public const string CANVAS = "BannerCanvas";
    public const int SORT_ORDER = 700;
    public const float HEIGHT = 40f;

    public HouseBanner(UiSystem ui)
    {
        Canvas = ui.CreateCanvas(CANVAS, SORT_ORDER);
        Canvas.Stretch();
        Canvas.Visible = false;
        var strip = Canvas.Add(new UiPanel("Banner") { Color = new Rgba(0.1f, 0.08f, 0.14f, 0.85f) });
        strip.SetFixed(new Vector2(0.5f, 1f), new Vector2(0f, -HEIGHT / 2f - 6f), new Vector2(900f, HEIGHT));
        Text = strip.Add(new UiText("BannerText", "") { FontSize = 18f, Color = new Rgba(1f, 0.9f, 0.7f, 1f) });
        Text.Stretch(16f, 0f, 16f, 0f);
    }

    public UiCanvas Canvas { get; }

    public UiText Text { get; }

    public void Show(string tip)
    {
        Text.Text = "Tip: " + tip;
        Canvas.Visible = true;
    }

    public void Hide() => Canvas.Visible = false;
}
