/*
 * Plays scripted keys, axes and pointer moves into one client of a running skirmish and checks how
 * the lord and the HUD respond. A test sets the input, then steps frames so that the game can read
 * it; game state is read and changed through Rig.Run with the client's number. Results that may
 * take a varying time are awaited with Until, the others are checked after a fixed number of
 * frames. Each test owns its rig, which is disposed even when an assert fails.
 */
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game.Tests.Hud;

/// <summary>The local player's keys, taps and drags, through the scripted input of a real client.</summary>
public sealed class LocalCommandTests
{
    [Theory]
    [InlineData(Key.E, BuildingType.Village)]
    [InlineData(Key.R, BuildingType.Castle)]
    [InlineData(Key.F, BuildingType.MageTower)]
    [InlineData(Key.C, BuildingType.GoldMine)]
    public void ABuildingKeyStartsPlacingItsBuilding(Key key, BuildingType type)
    {
        using var s = new SkirmishRig(1);
        ScriptedInput input = s.Rig.Client(0).Input;
        input.HoldKey(key);
        s.Rig.Frames(2);
        input.ReleaseKey(key);
        // Without a ghost this yields null, so a key that did nothing fails the comparison instead
        // of throwing.
        Assert.Equal(type, s.Rig.Run(0, _ => s.Me(0).BuildingGhost?.Type));
        Assert.Equal((int)type, s.Rig.Run(0, g => g.SelectedBuilding));
    }

    [Fact]
    public void APlacementThatCannotStartLeavesNoBuildingButtonOn()
    {
        using var s = new SkirmishRig(1);
        ScriptedInput input = s.Rig.Client(0).Input;
        // The lord has all the castles it may have: the key's placement is refused with the limit's message.
        s.Rig.Run(0, g => s.Me(0).MyBuildings[(int)BuildingType.Castle] = g.Settings.BuildingAllowed[(int)BuildingType.Castle]);
        input.HoldKey(Key.R);
        s.Rig.Frames(2);
        input.ReleaseKey(Key.R);
        Assert.Null(s.Rig.Run(0, _ => s.Me(0).BuildingGhost));
        // -1 stands for no selected building: a refused key must leave neither a selection nor a
        // lit toggle behind.
        Assert.Equal(-1, s.Rig.Run(0, g => g.SelectedBuilding));
        Assert.DoesNotContain(s.Rig.Run(0, g => g.BuildingHud!.BuildingToggles.Select(t => t.IsOn).ToArray()), on => on);
    }

    [Fact]
    public void SpaceSplitsTheArmyAlongItsWalk()
    {
        using var s = new SkirmishRig(1);
        s.Recruit(0, SoldierType.Soldier, 20);
        ScriptedInput input = s.Rig.Client(0).Input;
        // The walk starts before the key is pressed, so that the split has a direction to follow.
        input.SetAxis(InputNames.VERTICAL, 1f);
        s.Rig.Frames(2);
        input.HoldKey(Key.Space);
        s.Rig.Frames(3);
        input.ReleaseKey(Key.Space);
        input.SetAxis(InputNames.VERTICAL, 0f);
        s.Rig.Until(() => s.Rig.Run(0, _ => s.Me(0).SplitPositions.Count == 2), "the split coming back from the room", 30);
        // The walk is purely vertical, so the second position must lie more than 3 above the first
        // and less than 0.1 aside. A gap of 5 in Y and 0 in X passes; 4 in Y and 3 in X fails.
        Vector3 gap = s.Rig.Run(0, _ => s.Me(0).SplitPositions[1] - s.Me(0).SplitPositions[0]);
        Assert.True(gap.Y > 3f && MathF.Abs(gap.X) < 0.1f, $"thrown ahead along the walk: {gap}");
    }

    [Fact]
    public void TheLordStandsWhileItsBuildingsPopupIsOpenAndATapOnItEndsAFocusAttack()
    {
        using var s = new SkirmishRig(1);
        int village = s.Place(0, BuildingType.Village, s.SpotNear(0));
        s.UntilEverywhere(b => b is { Owner: not null }, village, "the village");
        Building building = s.BuildingOn(0, village)!;
        Player me = s.Me(0);
        ScriptedInput input = s.Rig.Client(0).Input;

        s.Rig.Run(0, g => g.OpenSellPopup(building));
        Vector3 before = s.Rig.Run(0, _ => me.Transform.Position);
        input.SetAxis(InputNames.HORIZONTAL, 1f);
        s.Rig.Frames(10);
        // The axis has been held for ten frames, so an unchanged position means the walk was
        // blocked. The same held axis moves the lord once the popup is gone, which proves the
        // input was arriving.
        Assert.Equal(before, s.Rig.Run(0, _ => me.Transform.Position));
        s.Rig.Run(0, g => g.DestroySellPopup());
        s.Rig.Frames(5);
        Assert.NotEqual(before, s.Rig.Run(0, _ => me.Transform.Position));
        // The lord is stopped before the building's screen point is worked out, since a view that
        // moved afterwards could make the tap miss.
        input.SetAxis(InputNames.HORIZONTAL, 0f);
        s.Rig.Frames(1);

        s.Rig.Run(0, _ => me.FocusAttack = true);
        Vector2 screen = s.Rig.Run(0, g => g.App.Camera.WorldToScreen(building.Transform.Position));
        input.TapAt(screen);
        s.Rig.Until(() => s.Rig.Run(0, _ => !me.FocusAttack), "the focus attack ended by the tap", 30);
        // The one tap has a second effect besides ending the focus attack: it opens the popup of
        // the building under it.
        Assert.Same(building, s.Rig.Run(0, g => g.PopupBuilding));
    }

    [Fact]
    public void ABuildingDraggedFromItsButtonOntoTheMapIsPlacedWhereItIsLetGo()
    {
        using var s = new SkirmishRig(1);
        Player me = s.Me(0);
        // The purse is filled so that a lack of gold cannot stop the placement.
        s.Rig.Run(0, _ => me.Purse.Reset(5000));
        Game game = s.Rig.Games[0];
        UiToggle toggle = s.Rig.Run(0, g => g.BuildingHud!.BuildingToggles[(int)BuildingType.Village]);
        Vector2 button = s.Rig.Run(0, g =>
        {
            UiRect rect = g.App.Ui.ReferenceToScreen(toggle.ComputeRect());
            return new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        });
        Vector3 spot = s.SpotNear(0, 8f);
        Vector2 drop = s.Rig.Run(0, g => g.App.Camera.WorldToScreen(spot));
        ScriptedInput input = s.Rig.Client(0).Input;
        int before = s.Rig.Run(0, g => g.Buildings.Count);

        // The pointer has to be over the toggle before the press. Frames run between the steps so
        // that the game meets the press, the drag and the release one after another.
        input.MovePointer(button);
        s.Rig.Frames(1);
        input.Press(InputNames.TAP);
        s.Rig.Frames(2);
        input.MovePointer(drop);
        s.Rig.Frames(3);
        Assert.NotNull(s.Rig.Run(0, _ => me.BuildingGhost));
        input.Release(InputNames.TAP);
        s.Rig.Frames(3);

        // The count is checked first, because the last entry is the new building only if one was
        // added.
        Assert.Equal(before + 1, s.Rig.Run(0, g => g.Buildings.Count));
        Building placed = s.Rig.Run(0, g => g.Buildings[^1]);
        Assert.True(s.Rig.Run(0, _ => Vector3.Distance(placed.Transform.Position, spot)) < 0.5f);
        Assert.False(s.Rig.Run(0, _ => toggle.IsOn));
        Assert.Equal(-1, s.Rig.Run(0, g => g.SelectedBuilding));
    }
}
