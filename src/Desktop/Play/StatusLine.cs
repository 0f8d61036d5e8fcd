using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Desktop.Play;

/// <summary>
/// A line of text that says what is wrong with the connections (room server, backend): above the buy buttons
/// (and under a popup in the middle, such as the disconnection panel), but on the home screen in the place the
/// screen keeps for it under its connection line, never over its controls. Each topic holds at most one message;
/// the line is hidden while there is none.
/// </summary>
public sealed class StatusLine
{
    public const string CANVAS = "StatusCanvas";
    public const string PANEL = "StatusPanel";
    public const string TEXT = "StatusText";
    public const string HOME_TEXT = "HomeStatusText";

    private static readonly Rgba WARN = new(1f, 0.62f, 0.38f, 1f);

    private readonly List<(string Topic, string Message)> mMessages = new();
    private readonly UiPanel mPanel;
    private readonly UiText mText;
    private UiText? mHomeText;
    private bool mOnHomeScreen;

    public StatusLine(UiSystem ui)
    {
        // Above the match HUD, under nothing that takes clicks: the line never blocks the pointer.
        UiCanvas canvas = ui.CreateCanvas(CANVAS, 50);
        canvas.Stretch();
        mPanel = canvas.Add(new UiPanel(PANEL) { Color = new Rgba(0f, 0f, 0f, 0.6f), Visible = false });
        mPanel.SetFixed(new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(880f, 64f));
        mText = mPanel.Add(new UiText(TEXT) { FontSize = 22f, Color = new Rgba(1f, 0.85f, 0.55f), WordWrap = true });
        mText.Stretch(12f, 4f, 12f, 4f);
    }

    /// <summary>From now on the line also shows in <paramref name="homeSlot"/>, which shows and hides with the home
    /// screen; while <see cref="OnHomeScreen"/> the panel over the buy buttons stays hidden.</summary>
    public void ShowIn(UiElement homeSlot)
    {
        mHomeText = homeSlot.Add(new UiText(HOME_TEXT) { FontSize = 16f, Color = WARN, WordWrap = true, Alignment = TextAlignment.TopLeft });
        mHomeText.Stretch();
        Refresh();
    }

    /// <summary>Set while the home screen is up: the line is then in the home screen's slot only.</summary>
    public bool OnHomeScreen
    {
        get => mOnHomeScreen;
        set
        {
            mOnHomeScreen = value;
            ShowPanel();
        }
    }

    /// <summary>What the line shows now ("" when hidden).</summary>
    public string Text => mText.Text;

    public void Set(string topic, string message)
    {
        int index = mMessages.FindIndex(m => m.Topic == topic);
        if (index >= 0)
        {
            mMessages[index] = (topic, message);
        }
        else
        {
            mMessages.Add((topic, message));
        }
        Refresh();
    }

    public void Clear(string topic)
    {
        if (mMessages.RemoveAll(m => m.Topic == topic) > 0)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        mText.Text = string.Join("\n", mMessages.Select(m => m.Message));
        ShowPanel();
        if (mHomeText != null)
        {
            mHomeText.Text = mText.Text;
        }
    }

    // The panel over the buy buttons, unless the home screen shows the line in its own place.
    private void ShowPanel() => mPanel.Visible = mMessages.Count > 0 && !(mOnHomeScreen && mHomeText != null);
}
