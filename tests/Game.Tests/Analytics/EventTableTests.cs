/*
 * Checks what each AnalyticsManager operation puts in the queue, using a fresh AnalyticsRig per
 * case. A table drives the operations that send a single event, and separate tests cover the death
 * with its many events, absent values, user properties and the event left at quit. Parameter keys
 * are compared as ordered lists, so moving a parameter in an operation fails here even if its
 * value is right.
 */
namespace Hexlords.Game.Tests.Analytics;

/// <summary>Every event operation against its event name, its parameters in order and its value to sum.</summary>
public sealed class EventTableTests
{
    /// <summary>
    /// The first six values come back in deathMatch as timeAlive, hasRespawn, GoldSpent,
    /// UnitsKilled, UnitsLost and LordsKilled. They all differ, so two swapped fields would show.
    /// </summary>
    private static readonly DeathRecord RECORD = new(2.5f, true, 340, 12, 7, 1, 40);

    /// <summary>
    /// Each row holds a label, the call, the event name, the keys in order and the value to sum.
    /// The label is not always the event name: Disconnect sends "Disconnection" and TutorialStep
    /// sends "tutorialStep". A null value means the event has nothing to sum, which differs from
    /// zero: a chest for 0 gems still sends 0.
    /// </summary>
    public static TheoryData<string, Action<AnalyticsManager>, string, string[], double?> Operations() => new()
    {
        { "StartMatch", a => a.LogStartMatch("sandbox"), "StartMatch", new[] { "gameMode", "previousMatches", "geoServer" }, null },
        { "RespawnMatch", a => a.LogRespawnMatch("RespawnVideo"), "RespawnMatch", new[] { "gameMode", "previousMatches", "respawnSource" }, null },
        { "ExitMatch", a => a.LogExitMatch(), "ExitMatch", new[] { "gameMode", "previousMatches" }, null },
        { "SessionStart", a => a.LogSessionStart(), "SessionStart", new[] { "isPayingUser", "previousMatches", "gemsAmount", "skinsPurchased" }, null },
        { "TutorialStep", a => a.LogTutorialStep(3), "tutorialStep", new[] { "step", "geoServer" }, null },
        { "Disconnect", a => a.LogDisconnect("ServerTimeout"), "Disconnection", new[] { "cause" }, null },
        { "PurchaseSkin", a => a.LogPurchaseSkin("Knight_2", 300, "Gems"), "PurchaseSkin", new[] { "skinName", "skinCost", "skinAction" }, 300 },
        { "EarnGems", a => a.LogEarnGems(25, "MatchResult"), "EarnGems", new[] { "amount", "source" }, 25 },
        { "SpendGems", a => a.LogSpendGems(300, "buySkin"), "SpendGems", new[] { "amount", "source" }, 300 },
        { "ShowMainMenu", a => a.LogShowMainMenu("resultScreen"), "ShowMainMenu", new[] { "fromWhere" }, null },
        { "OpenShop", a => a.LogOpenShop("MainMenu"), "OpenShop", new[] { "fromWhere" }, null },
        { "Invite", a => a.LogInvite("x"), "Invite", new[] { "inviteOrReceive" }, null },
        { "BuyCardOrChest", a => a.LogBuyCardOrChest("Chest_Rare", 0), "BuyCardOrChest", new[] { "id", "gems" }, 0 },
        { "EquipCard", a => a.LogEquipCard("Fire"), "EquipCard", new[] { "id" }, null },
        { "WinGame", a => a.LogShowWinGame(), "WinGame", Array.Empty<string>(), null },
        { "GetReward", a => a.LogGetReward(), "GetReward", Array.Empty<string>(), null },
        { "KeepPlaying", a => a.LogKeepPlaying(), "KeepPlaying", Array.Empty<string>(), null },
        { "PauseMenu", a => a.LogShowPauseMenu(), "PauseMenu", new[] { "fromWhere" }, null },
        { "GameOverMenu", a => a.LogShowGameOverMenu("killed"), "GameOverMenu", new[] { "fromWhere" }, null },
        { "Achievement", a => a.LogAchievementUnlocked("Killer1", 50), "Achievement", new[] { "id", "gems" }, 50 },
        { "SequelCrossPromo", a => a.LogSequelCrossPromo(), "SequelCrossPromo", Array.Empty<string>(), 1 },
        { "WatchVideo", a => a.LogWatchVideo("Respawn", "rewarded"), "WatchVideo", new[] { "watchSource", "WatchType" }, null },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void AnOperationSendsItsEventWithItsParametersInOrder(string label, Action<AnalyticsManager> operation, string name, string[] keys, double? value)
    {
        using var rig = new AnalyticsRig();
        rig.Run(operation);
        // Single also proves that the operation queued no second event.
        AnalyticsEvent e = Assert.Single(rig.Events);
        Assert.Equal(name, e.Name);
        Assert.Equal(keys, e.Params.Select(p => p.Key).ToArray());
        // Compared as nullable numbers, so null matches only null and a 0 in its place fails.
        // Assert.True is used to put the row's label in the message.
        Assert.True(value == e.Value, label + ": value to sum " + e.Value);
        // A parameter without a value is logged as an error, so an empty list means the operation
        // filled in all of its parameters.
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void TheDeathSendsTheSpendingReportFirstThenItsRecap()
    {
        using var rig = new AnalyticsRig();
        rig.Run(a => a.LogDeath(RECORD, "killed", 40));
        // One SoldiersBought, 24 MoneySpent, four building totals and then deathMatch: 30 events,
        // with the recap last.
        Assert.Equal(1 + 24 + 4 + 1, rig.Events.Count);
        AnalyticsEvent death = rig.Events[^1];
        Assert.Equal("deathMatch", death.Name);
        Assert.Equal(new[] { "gameMode", "previousMatches", "timeAlive", "hasRespawn", "geoServer", "rewardGems", "deathSource", "GoldSpent", "UnitsKilled", "UnitsLost", "LordsKilled" },
            death.Params.Select(p => p.Key).ToArray());
        // Values are read back as text, with a point in 2.5 and a lower-case true. previousMatches
        // and geoServer are checked by key only.
        Assert.Equal(new[] { "normal", "2.5", "true", "40", "killed", "340", "12", "7", "1" },
            new[] { "gameMode", "timeAlive", "hasRespawn", "rewardGems", "deathSource", "GoldSpent", "UnitsKilled", "UnitsLost", "LordsKilled" }.Select(k => death[k]));
        Assert.Equal(40, death.Value);
    }

    [Fact]
    public void AnAbsentValueIsLoggedAndSentAsAnEmptyStringAndAMissingRegionToo()
    {
        using var rig = new AnalyticsRig();
        // Cleared before LogStartMatch, which takes geoServer from the region.
        rig.Client.Run(() => PlayerData.Get.MyCookieData.Region = null);
        rig.Run(a =>
        {
            a.LogEvent("Custom", null, ("a", 1), ("b", null), ("c", "x"));
            a.LogStartMatch("normal");
        });
        // Single matters here: the null b is reported, while the missing region becomes an empty
        // string without an error of its own.
        Assert.Equal("Event Custom: b has a null value!", Assert.Single(rig.Errors));
        Assert.Equal(new[] { "1", "", "x" }, new[] { "a", "b", "c" }.Select(k => rig.Events[0][k]));
        Assert.Equal("", rig.Events[1]["geoServer"]);
        Assert.Equal("normal", rig.Events[1]["gameMode"]);
    }

    [Fact]
    public void UserPropertiesGoToTheLogOnlyWithEveryProperty()
    {
        using var rig = new AnalyticsRig();
        // Changing the gems refreshes the user properties, which end up in LastUserProperties and
        // leave the queue empty.
        rig.Client.Run(() => PlayerData.Get.AddGems(75));
        Assert.Empty(rig.Events);
        string line = rig.Analytics.LastUserProperties;
        foreach (string property in new[] { "isPayingUser", "skinsPurchased", "previousMatches", "previousDays", "rewardedAdsWatched", "interstitialAdsWatched", "lordsKilled", "gemsAmount=75", "maxArmySize" })
        {
            Assert.Contains(property, line);
        }
    }

    [Fact]
    public void ClosingTheWindowLeavesApplicationQuitWithTheTimeSpentInTheQueueFile()
    {
        string path;
        using (var rig = new AnalyticsRig())
        {
            rig.Harness.StepSeconds(12f);
            // The path is fetched while the app is still running, because the next step disposes
            // it.
            path = rig.Client.Run(() => rig.Client.App.DataFolder.File(AnalyticsQueue.FILE_NAME));
            rig.Client.App.Dispose();
            // Opened anew from the path, so the event found was really written to disk and isn't
            // just in the manager's memory.
            var queue = AnalyticsQueue.Open(path, new Hexlords.Engine.Log());
            AnalyticsEvent quit = Assert.Single(queue.Events);
            Assert.Equal("ApplicationQuit", quit.Name);
            // The range around 12 seconds leaves room for the length of frames.
            Assert.InRange(double.Parse(quit["TimeSpent"], System.Globalization.CultureInfo.InvariantCulture), 11.9, 12.5);
        }
    }
}
