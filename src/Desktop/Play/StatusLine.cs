using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Desktop.Play;

/// <summary>
/// A line of text above the buy buttons that says what is wrong with the connections (room server, backend).
/// Each topic holds at most one message; the panel is hidden while there is none.
/// </summary>
public sealed class StatusLine
{
    public const string CANVAS = "StatusCanvas";
    public const string PANEL = "StatusPanel";
    public const string TEXT = "StatusText";

    private readonly List<(string Topic, string Message)> mMessages = new();
    private readonly UiPanel mPanel;
    private readonly UiText mText;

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
        mPanel.Visible = mMessages.Count > 0;
    }
}
