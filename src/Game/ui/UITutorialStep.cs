using System.Globalization;
using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The row of one tutorial step: its number in a gold disc, the instruction, and a check box ticked once the
/// step is done. It appears with <see cref="SpawnAnim"/> and pulses with <see cref="CompletedAnim"/>.
/// </summary>
public sealed class UITutorialStep
{
    public const float WIDTH = 470f;
    public const float HEIGHT = 70f;

    public UITutorialStep(UiSystem ui, UiElement parent, int number, string description)
    {
        Root = parent.Add(new UiPanel("TutorialStep_" + number) { SpriteName = "UiPanel", Color = new Rgba(1f, 1f, 1f, 0.94f), Pivot = new Vector2(0f, 0f) });
        Root.SetFixed(Vector2.Zero, Vector2.Zero, new Vector2(WIDTH, HEIGHT));
        UiImage disc = Root.Add(new UiImage("TutorialStepDisc_" + number, "UiRoundButton"));
        disc.SetFixed(new Vector2(0f, 0.5f), new Vector2(38f, 0f), new Vector2(46f, 46f));
        Number = disc.Add(new UiText("TutorialStepNumber_" + number, number.ToString(CultureInfo.InvariantCulture))
        {
            FontSize = 24f,
            Color = MenuWidgets.INK,
        });
        Number.Stretch();
        Description = Root.Add(new UiText("TutorialStepText_" + number, description)
        {
            FontSize = 19f,
            Alignment = TextAlignment.Left,
            Color = Rgba.White,
            WordWrap = true,
        });
        Description.SetFixed(new Vector2(0f, 0.5f), new Vector2(72f + (WIDTH - 130f) / 2f, 0f), new Vector2(WIDTH - 130f, HEIGHT - 12f));
        CheckBox = Root.Add(new UiImage("TutorialStepCheck_" + number, "UiToggleOff") { PreserveAspect = true });
        CheckBox.SetFixed(new Vector2(1f, 0.5f), new Vector2(-32f, 0f), new Vector2(36f, 36f));
        CheckBox.Visible = false;
        SpawnAnim = ui.CreateTween(Root, UiTweenKind.FadeAndScale, 0.25f);
        CompletedAnim = ui.CreateTween(CheckBox, UiTweenKind.Scale, 0.15f);
        SpawnAnim.Show();
    }

    public UiPanel Root { get; }
    public UiText Number { get; }
    public UiText Description { get; }
    public UiImage CheckBox { get; }
    public UiTween SpawnAnim { get; }
    public UiTween CompletedAnim { get; }

    public bool IsTicked => CheckBox.Visible && CheckBox.SpriteName == "UiToggleOn";

    public void SetDescription(string text)
    {
        // Written only when it changes: the count moves a few times per step.
        if (Description.Text != text)
        {
            Description.Text = text;
        }
    }

    public void Tick()
    {
        CheckBox.SpriteName = "UiToggleOn";
        CheckBox.Visible = true;
    }

    /// <summary>The check box pops: out and back in.</summary>
    public void PlayCompleted()
    {
        Tick();
        CompletedAnim.ShowThenHide(0.1f);
        CompletedAnim.Hidden += ShowCheckAgain;
    }

    private void ShowCheckAgain()
    {
        CompletedAnim.Hidden -= ShowCheckAgain;
        CompletedAnim.Show();
    }

    /// <summary>The row folds away (its spawn animation played backwards).</summary>
    public void Close() => SpawnAnim.Hide();

    public void Destroy() => Root.RemoveFromParent();
}
