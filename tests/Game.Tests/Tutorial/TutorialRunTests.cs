/*
 * Plays the tutorial on one client through clicks, taps and movement axes, and checks what is
 * saved when it is finished, quit or skipped. StartTutorial brings up a client whose profile has
 * not done the tutorial and presses Play; UntilStep then holds each test until a step is fully set
 * up. The steps run from index 0, the coins, to 6, the castle, and index 7 stands for the end.
 * StepRecorder takes the place of the analytics service and keeps the reported steps in order.
 */
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game.Tests;

/// <summary>The tutorial played from the first Play of a new profile to its end, with the player's own input.</summary>
public sealed class TutorialRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and disposes it afterwards, so no test sees
    /// another's client or recorded steps.
    /// </summary>
    private readonly MatchmakingRig mRig = new();

    public void Dispose() => mRig.Dispose();

    private GameTutorial Tutorial => mRig.Run(0, g => g.GetComponent<GameTutorial>()!);

    /// <summary>
    /// Null until a game has started and again once the tutorial has ended, so use it only in
    /// between.
    /// </summary>
    private Player Me => mRig[0].MyPlayer!;

    private ScriptedInput Input => mRig.Harness[0].Input;

    private readonly StepRecorder mSteps = new();

    private void StartTutorial()
    {
        mRig.AddClient(tutorialDone: false);
        // Registered before Play, so that the report of step 0 already reaches the recorder.
        mRig.Run(0, g => g.App.Singletons.Register<ITutorialAnalytics>(mSteps));
        mRig.Until(() => mRig.InRoom(0), "a room");
        mRig.Run(0, _ => mRig.Matchmaking(0).Play());
        mRig.Until(() => mRig[0].MyPlayer != null && Tutorial.IsRunning, "the tutorial's lord");
    }

    /// <summary>
    /// The index can move on while the next step is still waiting for its set-up, so the index
    /// alone is not enough: buttons and hints are ready only when IsInitialising is false.
    /// </summary>
    private void UntilStep(int index, string what) =>
        mRig.Until(() => Tutorial.Index == index && Tutorial.CurrentStep != null && !Tutorial.IsInitialising, what);

    // Steers with the movement axes, as the keys do, until the condition holds.
    private void WalkTo(Func<Vector3?> target, Func<bool> arrived, string what, int maxFrames = 900)
    {
        // The condition also does the steering: each check reads the target again, so a moving
        // enemy or the next coin is followed. A null target leaves the axes as they were.
        mRig.Until(() =>
        {
            Vector3? to = target();
            if (to != null)
            {
                Vector3 d = to.Value - mRig.Run(0, _ => Me.Transform.Position);
                float length = d.Length();
                // Dividing by the length gives a direction of length 1: an offset of (3, 4)
                // becomes 0.6 and 0.8. Below 0.01 the axes go to zero, which also avoids dividing
                // by zero.
                Input.SetAxis(InputNames.HORIZONTAL, length > 0.01f ? d.X / length : 0f);
                Input.SetAxis(InputNames.VERTICAL, length > 0.01f ? d.Y / length : 0f);
            }
            return arrived();
        }, what, maxFrames);
        // The axes keep their last value, so without this the lord would walk on through the
        // following steps.
        Input.SetAxis(InputNames.HORIZONTAL, 0f);
        Input.SetAxis(InputNames.VERTICAL, 0f);
    }

    private void Click(string name, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            Assert.True(mRig.Run(0, g => g.App.Ui.Click(name)), "clicking " + name);
            // Lets the game handle one click before the next, so that five clicks count as five
            // purchases.
            mRig.Harness.StepFrames(2);
        }
    }

    private Vector2 ScreenOf(Vector3 world) => mRig.Run(0, g => g.App.Camera.WorldToScreen(world));

    [Fact]
    public void TheWholeTutorialPlayedByInputSavesTheFlagAndTheNextPlayGoesToARealRoom()
    {
        StartTutorial();
        UntilStep(0, "the coins step");
        Assert.All(mRig[0].Hud!.BuyButtons, b => Assert.False(b.Interactable));
        Assert.True(mRig.Run(0, _ => Tutorial.View!.MoveHint.Visible));
        // Heads for the nearest coin still shown. The cast to a nullable vector makes
        // FirstOrDefault return null when none is left; otherwise the lord would be sent to the
        // world's origin.
        WalkTo(() => mRig.Run(0, g => Enumerable.Range(0, g.CoinsTransform.ChildCount).Select(g.CoinsTransform.GetChild)
                .Where(c => c.GameObject.GetComponent<Coin>() is { IsShown: true })
                .OrderBy(c => Vector3.DistanceSquared(c.Position, Me.Transform.Position))
                .Select(c => (Vector3?)c.Position).FirstOrDefault()),
            () => Tutorial.Index == 1, "the five coins picked up");

        UntilStep(1, "the soldiers step");
        Assert.Equal(new[] { SoldierType.Soldier }, UnlockedTypes());
        Click(GameHud.BUY_BUTTON_PREFIX + (int)SoldierType.Soldier, 2);
        // The rows are numbered from 1, so step index 1 writes its count in TutorialStepText_2.
        Assert.EndsWith("2/5", mRig.Run(0, g => g.App.Ui.Find("TutorialStepText_2") is UiText t ? t.Text : ""));
        Click(GameHud.BUY_BUTTON_PREFIX + (int)SoldierType.Soldier, 3);
        UntilStep(2, "the knights step");
        Assert.Equal(new[] { SoldierType.Knight }, UnlockedTypes());
        Click(GameHud.BUY_BUTTON_PREFIX + (int)SoldierType.Knight, 2);
        UntilStep(3, "the archers step");
        Click(GameHud.BUY_BUTTON_PREFIX + (int)SoldierType.Archer, 5);

        UntilStep(4, "the village step");
        Assert.Equal(250, mRig.Run(0, _ => Me.Gold));
        Assert.True(mRig.Run(0, _ => Tutorial.View!.BuildHint.Visible));
        Click(BuildingHud.TOGGLE_PREFIX + (int)BuildingType.Village);
        Vector3 spot = mRig.Run(0, _ => Me.Transform.Position) + new Vector3(-6f, -4f, 0f);
        Input.MovePointer(ScreenOf(spot));
        mRig.Harness.StepFrames(3);
        Input.TapAt(ScreenOf(spot));
        UntilStep(5, "the enemy lord step");
        Assert.Single(mRig[0].Buildings, b => b.Owner == mRig[0].MyPlayer && b.Type == BuildingType.Village);

        // Kept in a local because the target function below still asks IsDestroyed after the enemy
        // has fallen.
        Player enemy = mRig.Run(0, _ => Tutorial.EnemyLord!);
        Assert.Equal(GameTutorial.ENEMY_TEAM, enemy.Team);
        Assert.False(mRig.Run(0, _ => Tutorial.Castle!.GameObject.ActiveSelf));
        WalkTo(() => enemy.IsDestroyed ? null : mRig.Run(0, _ => enemy.Transform.Position),
            () => Tutorial.Index == 6, "the enemy lord defeated", 3000);

        UntilStep(6, "the castle step");
        Building castle = mRig.Run(0, _ => Tutorial.Castle!);
        Assert.True(mRig.Run(0, _ => castle.GameObject.ActiveSelf));
        Input.TapAt(ScreenOf(mRig.Run(0, _ => castle.Transform.Position)));
        // The castle may fall between two checks, so its destruction counts as proof that the army
        // was sent.
        mRig.Until(() => mRig.Run(0, _ => Me.Capturing || castle.IsDestroyed), "the army sent at the castle");
        mRig.Until(() => castle.IsDestroyed, "the castle destroyed", 3000);

        mRig.Until(() => mRig.Run(0, _ => Tutorial.View!.EndPopup.Visible), "the closing pop-up");
        // Each step is reported once as it begins, and the end as the step after the last.
        Assert.Equal(Enumerable.Range(0, 8), mSteps.Steps);
        Assert.Null(mRig[0].MyPlayer);
        // Read back through DataAccess, so this checks what was stored and not just the profile in
        // memory.
        CookieData saved = mRig.Run(0, g => DataAccess.LoadCookie()!);
        Assert.True(saved.TutorialDone);
        Click(TutorialView.END_BUTTON);
        Assert.True(mRig.Run(0, _ => mRig.Home(0).IsMainMenuShown));
        Assert.True(mRig.Run(0, g => g.Hud!.QuitButton.Visible));

        mRig.Run(0, _ => mRig.Matchmaking(0).Play());
        // Being in a room is not enough, as a room entered in offline mode would pass too.
        mRig.Until(() => mRig.ClientOf(0).InRoom && !mRig.ClientOf(0).OfflineMode && mRig[0].MyPlayer != null, "the lord in a public room");
        Assert.False(mRig[0].IsTutorial);
        Assert.False(mRig.Run(0, _ => Tutorial.IsRunning));
    }

    [Fact]
    public void QuittingMidwayLeavesTheFlagUnsetAndTheNextPlayStartsTheTutorialAgain()
    {
        StartTutorial();
        UntilStep(0, "the coins step");
        mRig.Run(0, g => g.GameOver(false, DeathSources.QUIT, false));
        Assert.False(mRig.Run(0, _ => Tutorial.IsRunning));
        Assert.False(mRig.Run(0, _ => Tutorial.View!.Canvas.Visible));
        Assert.False(mRig.Matchmaking(0).Profile.TutorialDone);
        // The coins step had locked these buttons, so quitting has to give them back for ordinary
        // games.
        Assert.All(mRig[0].Hud!.BuyButtons, b => Assert.True(b.Interactable));

        mRig.Run(0, g => Assert.True(g.App.Ui.Click("ExitButton")));
        mRig.Run(0, _ => mRig.Matchmaking(0).Play());
        mRig.Until(() => mRig[0].MyPlayer != null && Tutorial.IsRunning, "the tutorial again");
        UntilStep(0, "the first step again");
        Assert.Equal(mRig[0].TutorialSpawnPoint, mRig.Run(0, _ => Me.Transform.Position));
        Assert.Equal(0, mRig.Run(0, _ => Me.Gold));
    }

    [Fact]
    public void SkippingDuringTheWaitBeforeAStepEndsTheTutorialAndThePendingSetUpDoesNothing()
    {
        StartTutorial();
        UntilStep(0, "the coins step");
        // Brings the purse to the coins step's goal without walking, which starts the pause before
        // step 1.
        mRig.Run(0, _ => Me.Purse.Reset(500));
        mRig.Until(() => Tutorial.IsInitialising, "the pause before the second step");
        Click(TutorialView.SKIP_BUTTON);
        Assert.True(mRig.Matchmaking(0).Profile.TutorialDone);
        // Longer than the pause, so a set-up that was still pending would have run by now and
        // created the second row.
        mRig.Harness.StepSeconds(3f);
        Assert.Null(mRig.Run(0, g => g.App.Ui.Find("TutorialStepText_2")));
        Assert.All(mRig[0].Hud!.BuyButtons, b => Assert.True(b.Interactable));
        Assert.True(mRig.Run(0, _ => Tutorial.View!.EndPopup.Visible));
    }

    private SoldierType[] UnlockedTypes() => mRig.Run(0, g => g.Hud!.BuyButtons
        .Where(b => b.Interactable).Select(b => (SoldierType)(int)b.UserData!).ToArray());

    /// <summary>
    /// Keeps repeats and order, which the comparison with 0 to 7 relies on.
    /// </summary>
    private sealed class StepRecorder : ITutorialAnalytics
    {
        public List<int> Steps { get; } = new();

        public void LogTutorialStep(int step) => Steps.Add(step);
    }
}
