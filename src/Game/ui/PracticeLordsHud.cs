/*
 * Shows a small panel with a label, a count and two round buttons, and keeps no lord count of its
 * own to change. A click only runs the callback given to the constructor; the number on screen
 * moves when the owner next calls Show with the new count. The label follows the translator's
 * Changed event, while the count is plain digits and needs no translation.
 */
using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>The practice room host's control under the frame counter: how many computer lords play, one more, one less.</summary>
public sealed class PracticeLordsHud
{
    private static readonly Rgba BACKING = new(0.12f, 0.13f, 0.16f, 0.8f);
    private static readonly Rgba INK = new(0.2f, 0.15f, 0.1f, 1f);

    private readonly UiPanel mPanel;
    private readonly UiText mCount;
    private readonly UiText mLabel;
    private readonly Translator mTexts;
    /// <summary>
    /// The count last written to mCount; -1 matches no real count, so the first visible Show writes
    /// even a 0.
    /// </summary>
    private int mShownCount = -1;

    public PracticeLordsHud(UiCanvas canvas, Translator texts, Action more, Action fewer)
    {
        mTexts = texts;
        mPanel = new UiPanel("PracticeLords") { SpriteName = "UiPanel", Color = BACKING, Visible = false };
        canvas.Add(mPanel);
        mPanel.SetFixed(new Vector2(1f, 0f), new Vector2(-310f, 110f), new Vector2(212f, 64f));
        mLabel = new UiText("PracticeLordsLabel", "") { FontSize = 18f, Alignment = TextAlignment.Left };
        mPanel.Add(mLabel);
        mLabel.SetFixed(new Vector2(0f, 0.5f), new Vector2(72f, -12f), new Vector2(130f, 22f));
        mCount = new UiText("PracticeLordsCount", "0") { FontSize = 22f, Alignment = TextAlignment.Left };
        mPanel.Add(mCount);
        mCount.SetFixed(new Vector2(0f, 0.5f), new Vector2(72f, 13f), new Vector2(130f, 26f));
        Button("PracticeLordsFewer", "-", new Vector2(-66f, 0f), fewer);
        Button("PracticeLordsMore", "+", new Vector2(-22f, 0f), more);
        // The label is created empty and Changed reports only later switches, so the first text is
        // put up by hand.
        ApplyTexts();
        texts.Changed += ApplyTexts;
    }

    private void ApplyTexts() => mLabel.Text = mTexts["Hud.ComputerLords"];

    private void Button(string name, string text, Vector2 at, Action click)
    {
        var button = new UiButton(name, text) { SpriteName = "UiRoundButton" };
        mPanel.Add(button);
        button.SetFixed(new Vector2(1f, 0.5f), at, new Vector2(40f, 40f));
        button.Label!.Color = INK;
        button.Label.FontSize = 26f;
        button.Clicked += click;
    }

    public bool Visible => mPanel.Visible;

    /// <summary>Shown to the host only; the count is written again only when it changes.</summary>
    public void Show(bool visible, int count)
    {
        mPanel.Visible = visible;
        // A count passed while hidden is not remembered: after showing 3, Show(false, 5) leaves 3
        // stored, and the next Show(true, 5) sees the difference and writes 5.
        if (visible && count != mShownCount)
        {
            mShownCount = count;
            mCount.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
