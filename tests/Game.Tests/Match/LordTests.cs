/*
 * Drives one client's lord through buying, the on-screen counters and alerts, the map border,
 * spawning, the camera and the capture of free soldiers. The constructor builds a fresh rig for
 * each test and waits for the lord, so a test can start acting at once. Game state is read and
 * changed inside Run, which executes as client 0, while time moves only when the rig or its
 * harness steps. Timing checks are derived from the loaded content settings, not from fixed
 * seconds.
 */
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game.Tests;

/// <summary>One client with its own lord, in a room of its own.</summary>
public class LordTests : IDisposable
{
    private readonly MatchRig mRig = new();
    private readonly Game mGame;

    public LordTests()
    {
        mGame = mRig.AddClient();
        mRig.Until(() => mGame.MyPlayer != null, "the local lord");
        mRig.RemoveCoins(0);
    }

    public void Dispose() => mRig.Dispose();

    /// <summary>
    /// Looked up anew on each use, and null once the lord has died; a test that outlives the lord
    /// must keep its own reference.
    /// </summary>
    private Player Lord => mGame.MyPlayer!;

    private T Run<T>(Func<Game, T> action) => mRig.Run(0, action);

    private void Run(Action<Game> action) => mRig.Run(0, action);

    [Fact]
    public void HoldingABuyButtonBuysOnceThenRepeatsAfterTheHoldTime()
    {
        MatchSettings s = mRig.Content.Match;
        Run(g => g.HoldBuySoldier((int)SoldierType.Soldier));
        // The figure counts as one soldier, so 2 means that pressing the button bought one at
        // once.
        Assert.Equal(2, Run(_ => Lord.SoldiersCount));
        // Stops 0.1 seconds short of the hold time, when no repeat may have happened yet.
        mRig.Harness.StepSeconds(s.DetectHoldTime - 0.1f, 0.02f);
        Assert.Equal(2, Run(_ => Lord.SoldiersCount));
        mRig.Harness.StepSeconds(1f, 0.02f);
        int bought = Run(_ => Lord.SoldiersCount) - 1;
        // Of the next second, 0.1 goes to reaching the hold time and 0.9 is left for repeats, one
        // per SpawnSpeed. With a SpawnSpeed of 0.2 that is 1 + (int)4.5 = 5. The range below
        // allows one either way for frame rounding.
        int expected = 1 + (int)((1f - 0.1f) / s.SpawnSpeed);
        Assert.InRange(bought, expected - 1, expected + 1);
        Run(g => g.ReleaseBuySoldier((int)SoldierType.Soldier));
        mRig.Seconds(1f);
        // A further second after the release must add nothing; the extra 1 is the figure.
        Assert.Equal(bought + 1, Run(_ => Lord.SoldiersCount));
        Assert.Equal(Player.START_GOLD - bought * mRig.Content[SoldierType.Soldier].Price, Run(_ => Lord.Gold));
        Assert.Equal(bought * mRig.Content[SoldierType.Soldier].Price, Run(g => g.Stats.GoldSpent));
    }

    [Fact]
    public void APurchaseDuringAFightSpendsNothingAndSaysNothing()
    {
        Run(g =>
        {
            // Marks a fight as happening right now, so the purchase falls inside the cooldown.
            Lord.LastFight = g.App.Time.RealTimeSinceStartup;
            g.HoldBuySoldier((int)SoldierType.Knight);
            g.ReleaseBuySoldier((int)SoldierType.Knight);
        });
        Assert.Equal(1, Run(_ => Lord.SoldiersCount));
        Assert.Equal(Player.START_GOLD, Run(_ => Lord.Gold));
        Assert.False(Run(g => g.Hud!.Alert.Visible));

        // Out of the fight, a lord without gold hears why, in the game's own words.
        mRig.Seconds(mRig.Content.Lord.FightCoolDown + 0.5f);
        Run(g =>
        {
            g.App.Singletons.Require<Translator>().Language = Language.Chinese;
            // Leaves less gold than a knight costs, so the same button press now fails for want of
            // gold and raises the alert.
            Lord.Purse.Reset(10);
            g.HoldBuySoldier((int)SoldierType.Knight);
        });
        Assert.Equal("金币不足", Run(g => g.Hud!.Alert.Text));
        Assert.Equal(1, Run(_ => Lord.SoldiersCount));
    }

    [Fact]
    public void GoldAndFoodCountersShowChangesAndTheCap()
    {
        Run(g =>
        {
            // Sets the starting amount; each later call shows its difference from the call before:
            // 120 to 150 gives +30, 150 to 100 gives -50, and no change gives 0 without a sign.
            g.UpdateGold(120, false);
            g.UpdateGold(150, true);
            Assert.Equal("150", g.Hud!.Money.Text);
            Assert.Equal("+30", g.Hud.GoldAnimValue.Text);
            g.UpdateGold(100, true);
            Assert.Equal("-50", g.Hud.GoldAnimValue.Text);
            g.UpdateGold(100, true);
            Assert.Equal("0", g.Hud.GoldAnimValue.Text);

            int maxPop = g.Settings.MaxPop;
            g.UpdateFood(42, 60);
            Assert.Equal("42/60", g.Hud.FoodText.Text);
            Assert.Equal(Rgba.White, g.Hud.FoodText.Color);
            // The count is below the cap passed in but above MaxPop. The text limits the cap to
            // MaxPop, leaves the count as it is, and changes colour.
            g.UpdateFood(maxPop + 5, maxPop + 10);
            Assert.Equal($"{maxPop + 5}/{maxPop}", g.Hud.FoodText.Text);
            Assert.NotEqual(Rgba.White, g.Hud.FoodText.Color);
            Assert.Equal(maxPop + 5, g.Stats.MaxPop);
        });
    }

    [Fact]
    public void AnAlertStaysOpaqueThenFadesAndANewOneRestartsIt()
    {
        float duration = mRig.Content.Match.MessageDuration;
        Run(g => g.DisplayMessage("first"));
        mRig.Harness.StepSeconds(duration * 0.3f, 0.05f);
        Run(g => g.DisplayMessage("second"));
        // The first message would now be 0.9 of its duration old and fading, but the second is
        // only 0.6 old. Full opacity therefore shows that the timer restarted.
        mRig.Harness.StepSeconds(duration * 0.6f, 0.05f);
        Assert.Equal("second", Run(g => g.Hud!.Alert.Text));
        Assert.Equal(1f, Run(g => g.Hud!.Alert.Alpha));
        // Brings the second message to 0.9 of its duration, inside the fade; the last step takes
        // it to 1.1, when it must be hidden.
        mRig.Harness.StepSeconds(duration * 0.3f, 0.05f);
        float late = Run(g => g.Hud!.Alert.Alpha);
        Assert.InRange(late, 0.01f, 0.6f);
        mRig.Harness.StepSeconds(duration * 0.2f, 0.05f);
        Assert.False(Run(g => g.Hud!.Alert.Visible));
    }

    [Fact]
    public void ALongFrameMovesNoMoreThanATenthOfASecond()
    {
        mRig.Harness.Step(0.5f);
        Assert.Equal(0.1f, Run(_ => Game.DeltaTime));
        // A short frame passes through unchanged, so the limit applies to long frames alone and
        // does not carry over.
        mRig.Harness.Step(0.02f);
        Assert.Equal(0.02f, Run(_ => Game.DeltaTime), 5);
    }

    [Fact]
    public void AFigureLeftOutsideTheMapDiesAndItsArmyGoesWithIt()
    {
        // The map is centred on the origin, so its border lies at half its size.
        float half = mRig.Content.Match.MapSize / 2f;
        Run(_ =>
        {
            Lord.AddSoldiers((int)SoldierType.Soldier, 3, true, 0);
            Lord.Transform.Position = new Vector3(half, 0f, 0f);
        });
        mRig.Seconds(1f);
        Assert.False(Run(_ => Lord.OutsideMap), "the border itself is inside");

        Run(_ =>
        {
            Lord.Transform.Position = new Vector3(half + 5f, 0f, 0f);
            // Low health lets the lord die outside within the 300 frames allowed below.
            Lord.Lord!.CurrentHP = 10f;
        });
        mRig.Seconds(0.5f);
        Assert.True(Run(_ => Lord.OutsideMap));
        Assert.True(Run(g => g.Hud!.OutOfBounds.Visible));
        Assert.True(Run(g => g.App.Camera.GrayScale));
        // MyPlayer becomes null on death, so the wait needs a reference taken beforehand.
        Player lord = Lord;
        mRig.Until(() => lord.IsDestroyed, "the lord's death outside the map", maxFrames: 30 * 10);
        Assert.Null(mGame.MyPlayer);
        // The three added soldiers must not stay behind as free ones, neither in the table nor as
        // objects under its transform.
        Assert.Empty(Run(g => g.NeutralSoldiers));
        Assert.Equal(0, Run(g => g.NeutralSoldiersTransform.ChildCount));
        Assert.False(mGame.IsPlayerAdded);
    }

    [Fact]
    public void StartPositionsAndTheGiantTerritory()
    {
        Run(g =>
        {
            float r = g.Settings.GiantTerritoryRadius;
            // The radius itself is already outside: the territory is a strict less-than test.
            Assert.False(g.IsInGiantTerritory(new Vector3(r, 0f, 0f)));
            Assert.True(g.IsInGiantTerritory(new Vector3(r - 0.01f, 0f, 0f)));
            Vector3 lastMine = Game.StartBeside(g.PlacedMines[^1].Position, g.Settings.MapSize);
            // Emptying the list by hand gives the case with no lord on the map, where the start is
            // beside the last placed mine.
            g.Players.Clear();
            Assert.Equal(lastMine, g.GetStartPos());
            g.Players.Add(Lord);
            // With a lord on the map, the start is the mine spot farthest from it.
            Vector3 start = g.GetStartPos();
            // Holds the squared distance from the chosen start to the lord. The loop checks that
            // no mine's spot lies farther away; squares keep the same order as distances.
            float nearest = Vector3.DistanceSquared(start, Lord.Transform.Position);
            foreach (Transform mine in g.PlacedMines)
            {
                Assert.True(Vector3.DistanceSquared(Game.StartBeside(mine.Position, g.Settings.MapSize), Lord.Transform.Position) <= nearest);
            }
        });
    }

    [Fact]
    public void ASecondAddPlayerSpawnsNothing()
    {
        // The rig has already pressed Play for this client, so this is the second request; the
        // frames that follow give a wrongly spawned lord time to appear.
        Run(g => g.AddPlayer());
        mRig.Frames(5);
        Assert.Single(Run(g => g.Players));
        Assert.True(mRig.Client(0).Log.Contains(LogLevel.Warning, "player already added"));
    }

    [Fact]
    public void TheCameraZoomsWithTheArmysSpreadAndSize()
    {
        CameraSettings camera = mRig.Content.Camera;
        // With no spread and no soldiers the count term is (0 + factor) / factor, which is the 1
        // added here.
        Assert.Equal(camera.BaseSize + 1f, GameCamera.GetTargetSize(0f, 0, camera));
        Run(_ =>
        {
            // The two added points lie 4 - (-3) = 7 apart in x, the spread expected below; their y
            // distance of 3 adds nothing. For one soldier and a smoothing factor of 10, the count
            // term would be 11 / 10 = 1.1.
            Lord.SplitPositions.Add(new Vector3(-3f, 1f, 0f));
            Lord.SplitPositions.Add(new Vector3(4f, -2f, 0f));
            // The figure is the one soldier.
            Assert.Equal(camera.BaseSize + 7f * camera.DistFactor + (1 + camera.CountSmoothFactor) / camera.CountSmoothFactor,
                GameCamera.GetTargetSize(Lord, camera), 4);
            // Takes the two extra points out again, leaving the first entry, so that they do not
            // affect the camera position checked next.
            Lord.SplitPositions.RemoveRange(1, 2);
        });
        // A long frame brings the camera onto its target at once.
        Run(_ => Lord.Transform.Position += new Vector3(3f, 0f, 0f));
        mRig.Harness.Step(0.2f);
        Vector3 target = Run(_ => Lord.GetCameraPosition());
        Assert.Equal(new Vector2(target.X, target.Y), Run(g => g.App.Camera.Position));
    }

    [Fact]
    public void AFreeSoldierTouchedByTheArmyJoinsIt()
    {
        // Four units to the right, in the path of the lord once the horizontal axis is held at 1.
        Vector3 ahead = Run(_ => Lord.Transform.Position) + new Vector3(4f, 0f, 0f);
        Soldier free = Run(g =>
        {
            Soldier soldier = g.CreateSoldier(SoldierType.Knight, ahead, g.NeutralSoldiersTransform).GetComponent<Soldier>()!;
            soldier.Id = 700001;
            g.NeutralSoldiers[soldier.Id] = soldier;
            return soldier;
        });
        // Read before the capture, because the captured soldier gives up its id of 700001 for the
        // army's next number.
        short next = (short)(Run(_ => Lord.CreatedSoldiersCount) + 1);
        mRig.Client(0).Input.SetAxis("Horizontal", 1f);
        mRig.Until(() => mGame.NeutralSoldiers.Count == 0, "the capture", maxFrames: 120);
        mRig.Client(0).Input.SetAxis("Horizontal", 0f);
        Run(_ =>
        {
            Assert.Same(Lord, free.Owner);
            Assert.Equal(next, free.Id);
            Assert.Same(free, Lord.Roster[next]);
            // The knight's food is the whole total, so the figure itself takes none.
            Assert.Equal(mRig.Content[SoldierType.Knight].Food, Lord.Food);
        });
    }
}
