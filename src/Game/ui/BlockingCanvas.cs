using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// A full-screen input blocker shown while a purchase, a sign-in or the start of a match is pending: the screen
/// dims, a short line says to wait, and no click reaches anything below it.
/// </summary>
public sealed class BlockingCanvas
{
    public const string CANVAS = "BlockCanvas";
    public const int SORT_ORDER = 900;

    public BlockingCanvas(UiSystem ui)
    {
        Canvas = ui.CreateCanvas(CANVAS, SORT_ORDER);
        Canvas.Stretch();
        Canvas.Visible = false;
        var shade = new UiPanel("BlockShade") { Color = new Rgba(0.05f, 0.04f, 0.08f, 0.45f), BlocksPointer = true };
        Canvas.Add(shade);
        shade.Stretch();
        var text = new UiText("BlockText", "…") { FontSize = 40f };
        shade.Add(text);
        text.SetFixed(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300f, 60f));
    }

    public UiCanvas Canvas { get; }

    public bool Visible => Canvas.Visible;

    public void Show() => Canvas.Visible = true;

    public void Hide() => Canvas.Visible = false;
}
