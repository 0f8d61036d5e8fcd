/*
 * Tests tutorial steps one at a time with small step lists in place of the full tutorial. Each
 * entry in CASES gives the steps, a check of the set-up and the action that should complete the
 * last step. The theory starts a Rig with those steps, brings it to the last one, runs the check,
 * then the completing action, and waits for the index to move on. The check and the completing
 * action share one game, so a purchase made in the check counts towards completion.
 */
using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game.Tests;

/// <summary>Each kind of tutorial step: what its set-up unlocks or brings in, and the rule that completes it.</summary>
public sealed class TutorialStepTests
{
    // Prefix completes the steps before the one under test; none waits for them to complete by themselves.
    private sealed record Case(GameTutorialStep[] Steps, Action<Rig> CheckSetUp, Action<Rig> Complete, Action<Rig>? Prefix = null);

    /// <summary>
    /// Arguments left out mean no goal, no gift and no hint. The description is the same for every
    /// step, as no case looks at it.
    /// </summary>
    private static GameTutorialStep Step(TutorialAction action, int goal = 0, int give = 0, TutorialAnim anim = TutorialAnim.None) =>
        new() { Action = action, GoldGoal = goal, GiveGold = give, Anim = anim, Description = "Tutorial.Soldiers" };

    /// <summary>
    /// In the purchase cases the goal is the gold left after buying: 500 less one knight at 50 is
    /// 450. In "every unit button" the first step's gift of 100 equals its goal, so it completes
    /// without a Prefix; one knight then takes 100 down to the second goal, 50.
    /// </summary>
    private static readonly Dictionary<string, Case> CASES = new()
    {
        ["hold the lord, jump over the goal, then reach it exactly"] = new(
            new[] { Step(TutorialAction.DisableAllUnitsButtons, goal: 300, anim: TutorialAnim.Move) },
            r =>
            {
                Assert.Empty(r.UnlockedUnits());
                Assert.True(r.Tut(t => t.View!.MoveHint.Visible));
                // 40 units is beyond the 16 that the settings allow, so one frame later the lord
                // must be back exactly on the anchor.
                r.Tut(t => r.Me.Transform.Position = t.Anchor + new Vector3(40f, 0f, 0f));
                r.Frames(1);
                Assert.Equal(r.Tut(t => t.Anchor), r.Run(_ => r.Me.Transform.Position));
                // Going from 250 to 350 passes the goal of 300 without ever equalling it, and the
                // step must stay open. The frame between the two lets the step see 250 first.
                r.Run(_ => r.Me.Purse.Reset(250));
                r.Frames(1);
                r.Run(_ => r.Me.Purse.Reset(350));
                r.Frames(1);
                Assert.Equal(0, r.Tut(t => t.Index));
            },
            r => r.Run(_ => r.Me.Purse.Reset(300))),
        ["soldier button only, its count in the row"] = new(
            new[] { Step(TutorialAction.EnableSoldierButton, goal: 460, give: 500, anim: TutorialAnim.Tap) },
            r =>
            {
                // Completion follows the gold, not the count in the row: this click and the one in
                // the completing action bring 500 down to 460, while the row goes by a total of
                // five.
                Assert.Equal(new[] { SoldierType.Soldier }, r.UnlockedUnits());
                Assert.True(r.Tut(t => t.View!.TapHint.Visible));
                r.Click(GameHud.BUY_BUTTON_PREFIX + (int)SoldierType.Soldier);
                Assert.EndsWith("1/5", r.Run(g => ((UiText)g.App.Ui.Find("TutorialStepText_1")!).Text));
            },
            r => r.Click(GameHud.BUY_BUTTON_PREFIX + (int)SoldierType.Soldier)),
        ["knight button only"] = new(
            new[] { Step(TutorialAction.EnableKnightButton, goal: 450, give: 500) },
            r => Assert.Equal(new[] { SoldierType.Knight }, r.UnlockedUnits()),
            r => r.Click(GameHud.BUY_BUTTON_PREFIX + (int)SoldierType.Knight)),
        ["archer button only"] = new(
            new[] { Step(TutorialAction.EnableArcherButton, goal: 470, give: 500) },
            r => Assert.Equal(new[] { SoldierType.Archer }, r.UnlockedUnits()),
            r => r.Click(GameHud.BUY_BUTTON_PREFIX + (int)SoldierType.Archer)),
        ["every unit button"] = new(
            new[] { Step(TutorialAction.DisableAllUnitsButtons, goal: 100, give: 100), Step(TutorialAction.EnableAllUnitsButtons, goal: 50) },
            r => Assert.Equal(9, r.UnlockedUnits().Length),
            r => r.Click(GameHud.BUY_BUTTON_PREFIX + (int)SoldierType.Knight)),
        ["the village opens the building side"] = new(
            new[] { Step(TutorialAction.EnableUnitsSwitchButton) },
            r =>
            {
                // The unit buttons are locked again here, and choosing the village toggle is
                // enough to complete the step; nothing has to be built.
                Assert.Empty(r.UnlockedUnits());
                Assert.Equal(new[] { BuildingType.Village }, r.UnlockedBuildings());
            },
            r => r.Click(BuildingHud.TOGGLE_PREFIX + (int)BuildingType.Village)),
        ["back to the soldiers once no building is chosen"] = new(
            new[] { Step(TutorialAction.EnableUnitsSwitchButton), Step(TutorialAction.EnableBuildingsSwitchButton) },
            r =>
            {
                Assert.Empty(r.UnlockedBuildings());
                // The village chosen by the Prefix is still held, so the step must stay open for
                // these frames. HoldBuyBuilding(-1) then lets go of it, and that completes the
                // step.
                r.Frames(3);
                Assert.Equal(1, r.Tut(t => t.Index));
            },
            r => r.Run(g => g.HoldBuyBuilding(-1)),
            r => r.Click(BuildingHud.TOGGLE_PREFIX + (int)BuildingType.Village)),
        ["the farm button with its gift"] = new(
            new[] { Step(TutorialAction.EnableFarmButton, goal: 100, give: 250, anim: TutorialAnim.Build) },
            r =>
            {
                Assert.Equal(250, r.Run(_ => r.Me.Gold));
                // Checks only that the village is among the open toggles, whatever else this step
                // unlocks.
                Assert.Contains(BuildingType.Village, r.UnlockedBuildings());
                Assert.True(r.Tut(t => t.View!.BuildHint.Visible));
            },
            r => r.Run(_ => r.Me.PlaceBuilding((int)BuildingType.Village, r.Me.Transform.Position + new Vector3(-6f, -4f, 0f)))),
        ["the enemy lord comes with six soldiers and a hidden castle"] = new(
            new[] { Step(TutorialAction.KillTheEnemyLord) },
            r =>
            {
                // The enemy and the castle are both brought in by this step, but the castle stays
                // inactive until the castle step shows it.
                Player enemy = r.Tut(t => t.EnemyLord!);
                // Measured from the tutorial's anchor and not from the lord, who may have moved.
                Assert.Equal(r.Tut(t => t.Anchor) + GameTutorial.ENEMY_OFFSET, r.Run(_ => enemy.Transform.Position));
                Assert.Equal(GameTutorial.ENEMY_TEAM, enemy.Team);
                Assert.True(enemy.IsIA);
                // Counts one soldier type, so other units in the roster would not disturb the six.
                Assert.Equal(6, r.Run(_ => enemy.Roster.Values.Count(s => s.Type == SoldierType.Soldier)));
                Assert.False(r.Tut(t => t.Castle!.GameObject.ActiveSelf));
            },
            r => r.Tut(t => t.EnemyLord!.QuitGame())),
        ["the castle shows beside the lord and falls"] = new(
            new[] { Step(TutorialAction.KillTheEnemyLord), Step(TutorialAction.DestroyCastle, anim: TutorialAnim.Tap) },
            r =>
            {
                // The castle made in the enemy step is the one shown here, which is why this case
                // needs that step first and a Prefix that removes the enemy.
                Building castle = r.Tut(t => t.Castle!);
                Assert.True(r.Run(_ => castle.GameObject.ActiveSelf));
                Assert.Equal(r.Tut(t => t.Anchor) + GameTutorial.CASTLE_OFFSET, r.Run(_ => castle.Transform.Position));
                Assert.True(r.Tut(t => t.View!.TapHint.Visible));
            },
            r => r.Tut(t => t.Castle!.DestroyBuilding()),
            r => r.Tut(t => t.EnemyLord!.QuitGame())),
        ["stop moving completes at once"] = new(
            new[] { Step(TutorialAction.StopMoving) },
            _ => { },
            _ => { }),
    };

    /// <summary>
    /// Only the names go to xUnit, since the cases hold delegates, which it cannot serialise. The
    /// test looks the case up again by name.
    /// </summary>
    public static TheoryData<string> Cases => new(CASES.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachStepStartsWithItsSetUpAndCompletesOnItsRule(string name)
    {
        Case c = CASES[name];
        // A step that never completes after the one under test keeps the tutorial from ending.
        List<GameTutorialStep> steps = c.Steps.ToList();
        // Added to a copy, because CASES is static and its step arrays outlive a single run.
        steps.Add(Step(TutorialAction.None));
        // The short pause keeps the runs quick, and the distance of 16 is what the first case
        // oversteps.
        var settings = new TutorialSettings { Steps = steps, MoveDistanceAllowed = 16f, TimeBetweenSteps = 0.2f };
        using var rig = new Rig(settings);
        int last = c.Steps.Length - 1;
        for (int i = 0; i < last; i++)
        {
            // A step before the last may complete by itself before it is seen as set up, so having
            // passed it is accepted as well; insisting on the set-up could wait for a state
            // already gone.
            rig.Mm.Until(() => rig.Tut(t => t.Index) > i || (rig.Tut(t => t.CurrentStep != null && !t.IsInitialising)), "step " + i);
            c.Prefix?.Invoke(rig);
        }
        // Only now are the buttons, gifts and hints of the step under test in place for
        // CheckSetUp.
        rig.UntilStep(last);
        c.CheckSetUp(rig);
        c.Complete(rig);
        // Waits for the index alone, as the added step's own set-up has no bearing on the result.
        rig.Mm.Until(() => rig.Tut(t => t.Index) == last + 1, "step " + (last + 1) + " reached by its rule");
    }

    /// <summary>
    /// One client playing the given steps, with shortcuts that run on its game. The constructor
    /// returns once the tutorial is running, which can be before the first step is set up, so call
    /// UntilStep before checking anything.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(TutorialSettings settings)
        {
            Mm = new MatchmakingRig();
            // The profile must not have the tutorial done, or Play would lead to a real room.
            Mm.AddClient(tutorialDone: false, tutorial: settings);
            Mm.Until(() => Mm.InRoom(0), "a room");
            Mm.Run(0, _ => Mm.Matchmaking(0).Play());
            Mm.Until(() => Mm[0].MyPlayer != null && Tutorial.IsRunning, "the tutorial's lord");
        }

        public MatchmakingRig Mm { get; }

        public GameTutorial Tutorial => Mm.Run(0, g => g.GetComponent<GameTutorial>()!);

        /// <summary>
        /// Read afresh on each use, and valid only while the lord exists.
        /// </summary>
        public Player Me => Mm[0].MyPlayer!;

        public T Tut<T>(Func<GameTutorial, T> action) => Mm.Run(0, _ => action(Tutorial));

        public T Run<T>(Func<Game, T> action) => Mm.Run(0, action);

        public void Run(Action<Game> action) => Mm.Run(0, action);

        public void Tut(Action<GameTutorial> action) => Mm.Run(0, _ => action(Tutorial));

        public void Frames(int count) => Mm.Harness.StepFrames(count);

        public void UntilStep(int index) => Mm.Until(() => Tutorial.Index == index && Tutorial.CurrentStep != null && !Tutorial.IsInitialising,
            "step " + index + " set up");

        public void Click(string name)
        {
            Assert.True(Mm.Run(0, g => g.App.Ui.Click(name)), "clicking " + name);
            // Two frames let the game act on the click before the caller reads gold, rows or
            // buttons.
            Frames(2);
        }

        /// <summary>
        /// The types come in button order, so a comparison with an array depends on that order too.
        /// </summary>
        public SoldierType[] UnlockedUnits() => Mm.Run(0, g => g.Hud!.BuyButtons
            .Where(b => b.Interactable).Select(b => (SoldierType)(int)b.UserData!).ToArray());

        public BuildingType[] UnlockedBuildings() => Mm.Run(0, g => g.BuildingHud!.BuildingToggles
            .Where(t => t.Interactable).Select(t => (BuildingType)(int)t.UserData!).ToArray());

        public void Dispose() => Mm.Dispose();
    }
}
