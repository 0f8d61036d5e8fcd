using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// While the unit panel's toggle is on, the teams panel, the split button and the leaderboard make room for it;
/// when it is off they show again. A panel given as none is left alone.
/// </summary>
public sealed class GameCanvasManager : IDisposable
{
    private readonly UiToggle mTogglePanelUnit;
    private readonly UiElement?[] mPanels;

    public GameCanvasManager(UiToggle togglePanelUnit, UiElement? panelTeams, UiElement? splitButton, UiElement? panelLeaderboard)
    {
        mTogglePanelUnit = togglePanelUnit;
        mPanels = new[] { panelTeams, splitButton, panelLeaderboard };
        togglePanelUnit.ValueChanged += Apply;
        Apply(togglePanelUnit.IsOn);
    }

    private void Apply(bool unitPanelShown)
    {
        foreach (UiElement? panel in mPanels)
        {
            if (panel != null)
            {
                panel.Visible = !unitPanelShown;
            }
        }
    }

    public void Dispose() => mTogglePanelUnit.ValueChanged -= Apply;
}
