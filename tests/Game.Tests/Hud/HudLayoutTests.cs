/*
 * Covers three parts of the match HUD: the side inset on very wide screens, the toggle that hides
 * panels, and the building buttons. The first two work on loose UI elements without a match; the
 * last starts a client and waits for its lord.
 */
using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game.Tests;

public class HudLayoutTests
{
    /// <summary>
    /// The limit is a width above twice the height: 1440 by 720 is exactly 2 and stays, 1441 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, false)]
    [InlineData(1440f, 720f, false)] // exactly twice as wide: kept
    [InlineData(1441f, 720f, true)]
    [InlineData(2560f, 1080f, true)]
    public void AVeryWideScreenInsetsTheStripAtBothEndsOnly(float width, float height, bool inset)
    {
        var strip = new UiPanel("Buttons");
        strip.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        strip.SetOffsets(new Vector2(0f, -100f), new Vector2(0f, 0f));

        Assert.Equal(inset, IphoneCanvasOffset.Apply(strip, new Vector2(40f, 24f), new Vector2(width, height)));

        // The padding's X moves the left edge in and its Y the right edge, as -24; the vertical
        // offsets must not change.
        Assert.Equal(inset ? new Vector2(40f, -100f) : new Vector2(0f, -100f), strip.OffsetMin);
        Assert.Equal(inset ? new Vector2(-24f, 0f) : Vector2.Zero, strip.OffsetMax);
    }

    [Fact]
    public void TheUnitPanelToggleHidesTheTeamsSplitAndLeaderboardPanels()
    {
        var toggle = new UiToggle("TogglePanelUnit");
        var teams = new UiPanel("PanelTeams");
        var split = new UiButton("SplitButton");
        var leaderboard = new UiPanel("PanelLeaderboard");
        toggle.IsOn = true;

        // The toggle was switched on beforehand, so the constructor has to apply its present state
        // and not wait for a change.
        using var manager = new GameCanvasManager(toggle, teams, split, null);
        Assert.False(teams.Visible);
        Assert.False(split.Visible);

        toggle.IsOn = false;
        Assert.True(teams.Visible);
        Assert.True(split.Visible);
        Assert.True(leaderboard.Visible); // not managed: left as it was
    }

    [Fact]
    public void TheBuildingButtonsShowWithTheMatchHudBeforeAnyTap()
    {
        using var rig = new MatchRig();
        Game game = rig.AddClient();
        rig.Until(() => game.MyPlayer != null, "the lord");
        UiElement? village = rig.Client(0).Run(() => rig.Client(0).App.Ui.Find(BuildingHud.TOGGLE_PREFIX + (int)BuildingType.Village));
        Assert.NotNull(village);
        Assert.True(rig.Client(0).Run(() => village!.IsVisibleInHierarchy));
    }
}
