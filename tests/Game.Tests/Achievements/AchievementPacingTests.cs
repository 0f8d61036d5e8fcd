/*
 * Runs an AchievementsManager against a RecordingBackEnd on a single harness client. Start creates
 * the pair and delivers a list of tiers; a test then counts events, steps the harness time and
 * compares the recorded reports and claims. When the backend answers, it returns the running total
 * at once, and that total is what unlocks tiers. When it does not answer, counts stay pending and
 * can be inspected.
 */
using Hexlords.Engine;
using Hexlords.Testing;

namespace Hexlords.Game.Tests.Achievements;

/// <summary>Counts reach the backend paced and merged, none is lost across a quit, and tiers follow the balance.</summary>
public sealed class AchievementPacingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the harness, its scene and its log
    /// are not shared between tests.
    /// </summary>
    private readonly Harness mHarness = new(1);

    private TestClient Client => mHarness[0];

    private (AchievementsManager Manager, RecordingBackEnd BackEnd) Start(bool answer = true)
    {
        return Client.Run(() =>
        {
            RecordingBackEnd backEnd = Client.App.Scene.CreateObject("Cloud").AddComponent<RecordingBackEnd>();
            backEnd.Answer = answer;
            AchievementsManager manager = Client.App.Scene.CreateObject("Achievements").AddComponent<AchievementsManager>();
            // Tier ids are the unit with a one-based number: BuildingsDestroyed1 at 10,
            // BuildingsDestroyed2 at 100 and BuildingsDestroyed3 at 1000.
            backEnd.OnAchievementsReceived(RecordingBackEnd.Tiers("BuildingsDestroyed", 10, 100, 1000));
            return (manager, backEnd);
        });
    }

    [Fact]
    public void ManyEventsReachTheBackendAsFewMergedReports()
    {
        (AchievementsManager manager, RecordingBackEnd backEnd) = Start();
        Client.Run(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                manager.IncrementAchievement("BuildingsDestroyed", 1);
            }
        });
        mHarness.StepSeconds(5f);
        // The comparison covers the whole list, so 200 single counts must arrive as one report of
        // 200. That total passes the tier at 100 and stays short of the one at 1000.
        Assert.Equal(new[] { ("BuildingsDestroyed", 200) }, backEnd.Reports);
        Assert.True(manager.IsAchievementUnlocked("BuildingsDestroyed2"));
        Assert.False(manager.IsAchievementUnlocked("BuildingsDestroyed3"));
    }

    [Fact]
    public void SlowBufferWaitsForItsPeriodAndTwoUnitsGoOnePerPeriod()
    {
        (AchievementsManager manager, RecordingBackEnd backEnd) = Start();
        Client.Run(() =>
        {
            // DragonsKilled is not in the list Start delivered, and a count for an unknown unit is
            // dropped, so a list with both units must come first.
            backEnd.OnAchievementsReceived(Merge(RecordingBackEnd.Tiers("BuildingsDestroyed", 10), RecordingBackEnd.Tiers("DragonsKilled", 10)));
            // Counted first but reported second, which shows that the slow buffer and not the call
            // order decides.
            manager.IncrementAchievementDelayed("DragonsKilled", 1);
            manager.IncrementAchievement("BuildingsDestroyed", 1);
        });
        mHarness.StepSeconds(3f);
        Assert.Equal(new[] { ("BuildingsDestroyed", 1) }, backEnd.Reports);
        // One slow period, one normal period and a second to spare. Reading them from the settings
        // keeps the test valid when the pacing is tuned.
        mHarness.StepSeconds(manager.Settings.DelayedDelay + manager.Settings.IncrementDelay + 1f);
        Assert.Equal(new[] { ("BuildingsDestroyed", 1), ("DragonsKilled", 1) }, backEnd.Reports);
    }

    [Fact]
    public void CountsPendingAtQuitAreSentAtTheNextStart()
    {
        (AchievementsManager manager, RecordingBackEnd backEnd) = Start(answer: false);
        Client.Run(() =>
        {
            manager.IncrementAchievement("BuildingsDestroyed", 3);
            manager.IncrementAchievementDelayed("BuildingsDestroyed", 2);
        });
        mHarness.StepSeconds(3f);
        Assert.Single(backEnd.Reports); // sent, never answered
        // Destroying the manager plays the part of quitting while a report is still unanswered.
        Client.Run(() => manager.GameObject.Destroy());
        mHarness.StepFrames(2);

        AchievementsManager again = Client.Run(() => Client.App.Scene.CreateObject("Achievements2").AddComponent<AchievementsManager>());
        // The 3 and the delayed 2 both come back. A report that was sent but not answered does not
        // count as delivered.
        Assert.Equal(5, Client.Run(() => again.PendingAmount("BuildingsDestroyed")));
    }

    /// <summary>
    /// The rows sit on both sides of the thresholds 10 and 25, so an off-by-one comparison fails at
    /// 10 or at 25.
    /// </summary>
    [Theory]
    [InlineData(9, false, false)]
    [InlineData(10, true, false)]
    [InlineData(24, true, false)]
    [InlineData(25, true, true)]
    public void ATierUnlocksExactlyAtItsThreshold(int balance, bool first, bool second)
    {
        (AchievementsManager manager, RecordingBackEnd backEnd) = Start();
        var unlocked = new List<string>();
        Client.Run(() =>
        {
            backEnd.OnAchievementsReceived(RecordingBackEnd.Tiers("LordKilled", 10, 25, 50));
            // Subscribed after the list and before the balance, so the names collected are those
            // unlocked by this balance.
            manager.AchievementUnlocked += (name, _) => unlocked.Add(name);
            // The second argument is the new total, not an increment. A total of 25 crosses two
            // thresholds in one call and must raise two events.
            backEnd.OnAchievementsIncremented("LordKilled", balance);
        });
        Assert.Equal(first, manager.IsAchievementUnlocked("LordKilled1"));
        Assert.Equal(second, manager.IsAchievementUnlocked("LordKilled2"));
        Assert.Equal((first ? 1 : 0) + (second ? 1 : 0), unlocked.Count);
        // Progress is measured against the tier's own threshold of 50: a balance of 25 gives 0.5
        // and 9 gives 0.18.
        Assert.Equal(balance / 50f, manager.GetProgress("LordKilled3")!.Progress, 4);
    }

    [Fact]
    public void AClaimOnItsWayIsNotSentTwiceAndARefusedOneCanBeTriedAgain()
    {
        (AchievementsManager manager, RecordingBackEnd backEnd) = Start();
        int changes = 0;
        Client.Run(() =>
        {
            manager.ClaimReward("BuildingsDestroyed1");
            Assert.Empty(backEnd.Claims); // not reached: nothing is asked
            backEnd.OnAchievementsIncremented("BuildingsDestroyed", 10);
            // Subscribed after the balance arrived, so its change is not counted. The single
            // change expected below is the refusal's.
            manager.AchievementsChanged += () => changes++;
            manager.ClaimReward("BuildingsDestroyed1");
            manager.ClaimReward("BuildingsDestroyed1");
            Assert.Single(backEnd.Claims);

            // Refused: the screens redraw (its Claim button comes back) and it may be sent again.
            backEnd.OnAchievementClaimFailed("BuildingsDestroyed1");
            Assert.Equal(1, changes);
            // The refusal ends the wait for the first claim, so this one goes out and the record
            // holds two.
            manager.ClaimReward("BuildingsDestroyed1");
            Assert.Equal(2, backEnd.Claims.Count);
        });
    }

    [Fact]
    public void IfHigherSendsOnlyTheDifferenceAndCountsWhatIsOnItsWay()
    {
        (AchievementsManager manager, RecordingBackEnd backEnd) = Start(answer: false);
        Client.Run(() =>
        {
            backEnd.OnAchievementsReceived(RecordingBackEnd.Tiers("GoldEarned", 1000));
            // 0.3 of the 1000 needed stands for 300 already earned. The first call for 500 queues
            // the missing 200; the second finds 300 + 200 = 500, which is not lower than 500, and
            // adds nothing.
            manager.GetProgress("GoldEarned1")!.Progress = 0.3f;
            manager.IncrementAchievementIfHigher("GoldEarned", 500);
            manager.IncrementAchievementIfHigher("GoldEarned", 500);
        });
        Assert.Equal(200, Client.Run(() => manager.PendingAmount("GoldEarned")));
    }

    [Fact]
    public void AnUnknownUnitIsLoggedOnceAndDropped()
    {
        (AchievementsManager manager, _) = Start();
        Client.Run(() =>
        {
            manager.IncrementAchievement("NoSuchUnit", 1);
            manager.IncrementAchievement("NoSuchUnit", 1);
        });
        Assert.Equal(0, Client.Run(() => manager.PendingAmount("NoSuchUnit")));
        Assert.Single(Client.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Unknown unit: NoSuchUnit");
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so the maps must not share a tier id.
    /// </summary>
    private static Dictionary<string, AchievementProgress> Merge(params Dictionary<string, AchievementProgress>[] maps) =>
        maps.SelectMany(m => m).ToDictionary(p => p.Key, p => p.Value);

    public void Dispose() => mHarness.Dispose();
}
