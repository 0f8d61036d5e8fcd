/*
 * Runs the cloud client's account, shop and achievement operations against a real backend on
 * loopback. Each test starts its own fixture, makes devices from it, calls an operation and then
 * pumps the device's App until a callback, event or log line shows the answer. Balances and
 * rewards are read back from the client's gamer data, so the figures checked are those the server
 * settled on. The first test is the exception: it never connects and never pumps, because the
 * refusal has to come within the call itself.
 */
using Hexlords.Engine;

namespace Hexlords.Game.Tests.Services;

public sealed class CloudOperationTests
{
    [Fact]
    public async Task OperationsWithoutASignedInGamerLogAndCallBackFalseAtOnce()
    {
        await using CloudFixture fixture = await CloudFixture.StartAsync();
        using Device device = fixture.Device("offline");
        // BuyItem and AddCards both add their answer here, which is why two false values are
        // expected after the loop.
        var answers = new List<bool>();
        var cases = new (string Operation, Action Run)[]
        {
            ("BuyItem", () => device.Cloud.BuyItem("Lord_1", 150, answers.Add)),
            ("AddCards", () => device.Cloud.AddCards("card_fire", 1, answers.Add)),
            ("AddGems", () => device.Cloud.AddGems(3)),
            ("RemoveAds", () => device.Cloud.RemoveAds()),
            ("GiveSequelReward", () => device.Cloud.GiveSequelReward()),
            ("LoadAchievements", () => device.Cloud.LoadAchievements()),
            ("IncrementAchievement", () => device.Cloud.IncrementAchievement("LordKilled", 1)),
            ("ClaimAchievementReward", () => device.Cloud.ClaimAchievementReward(new AchievementProgress { Id = "LordKilled1" }, 5)),
            ("ConvertAccount", () => device.Cloud.OnCustomLogin("A", "B", "a@b", "id", "secret", "custom")),
            ("LogOut", () => device.Cloud.LogOut()),
        };
        foreach ((string? operation, Action? run) in cases)
        {
            run();
            // The line is looked for straight after the call, with no pumping between, so an
            // operation that put off its refusal would fail here. The tag names the operation that
            // was refused: OnCustomLogin reports as ConvertAccount.
            Assert.True(device.Log.Contains(LogLevel.Error, "[Cloud:" + operation + "] You need an initialized Cloud instance and a logged in gamer to use this feature"), operation);
        }
        Assert.Equal([false, false], answers);
        Assert.False(device.Cloud.IsLoggedIn());
        Assert.True(device.Cloud.IsGuest());
    }

    [Fact]
    public async Task PurchasesAchievementsAndClaimsGoThroughTheServer()
    {
        await using CloudFixture fixture = await CloudFixture.StartAsync();
        using Device device = fixture.Device("shop");
        // The profile has to be registered before connecting, since the new account takes its
        // opening balance of 200 gems from it.
        device.App.Singletons.Register<ICloudProfile>(new FakeCloudProfile { Gems = 200 });
        device.Cloud.ConnectToBackEnd();
        device.Pump(() => device.Loaded != null && device.Achievements != null, "the first cloud load");

        // The shop's price comes from the server's catalogue even when the client names none.
        bool? bought = null;
        device.Cloud.BuyItem("Lord_1", 0, ok => bought = ok);
        device.Pump(() => bought != null, "the purchase");
        Assert.True(bought);
        // The account opened with 200 gems and 50 remain, so 150 was charged although the client
        // named a price of 0.
        Assert.Equal(50, device.Cloud.gamerPrivateData!["balance"]!["Gems"]!.GetValue<int>());
        Assert.Equal("Lord_1;", device.Cloud.gamerPrivateData!["fs"]!["Skins"]!.GetValue<string>());

        bought = null;
        // With 50 gems left, an item named at 300 has to be refused. The callback must still run,
        // with false, or the pump below would time out.
        device.Cloud.BuyItem("Dragon_2", 300, ok => bought = ok);
        device.Pump(() => bought != null, "the refused purchase");
        Assert.False(bought);
        Assert.True(device.Log.Contains(LogLevel.Error, "[Cloud:BuyItem] Batch failed ›› Check batch log"));

        device.Cloud.IncrementAchievement("LordKilled", 1);
        device.Pump(() => device.Events.Contains("AchievementIncrementReceived LordKilled 1"), "the increment");
        // Each report is routine, so it is logged as information, with the game's usual wording.
        Assert.True(device.Log.Contains(LogLevel.Info, "IncrementAchievement LordKilled 1"));

        device.Cloud.LoadAchievements();
        // The first load already put one AchievementsReceived in the list, so a plain Contains
        // would be true at once. Waiting for the count to grow proves that a new answer came.
        int before = device.Events.Count(e => e == "AchievementsReceived");
        device.Pump(() => device.Events.Count(e => e == "AchievementsReceived") > before, "the reloaded achievements");
        AchievementProgress progress = device.Achievements!["LordKilled1"];
        Assert.Equal(("LordKilled", 1, 1f, true, false), (progress.Unit, progress.TriggerValue, progress.Progress, progress.Unlocked, progress.RewardClaimed));
        // One kill feeds both achievements: it completes LordKilled1, whose trigger value is 1,
        // but is just 0.02 of the way to LordKilled2. The 4 compares to four decimals, as the
        // progress is a float.
        Assert.Equal(0.02f, device.Achievements["LordKilled2"].Progress, 4);
        Assert.False(device.Achievements["LordKilled2"].Unlocked);

        // The outcome is written into the progress object passed in, so that same object is
        // checked afterwards. The balance goes from 50 to 55.
        device.Cloud.ClaimAchievementReward(progress, 10);
        device.Pump(() => device.Events.Contains("AchievementClaimReceived LordKilled1"), "the claim");
        Assert.True(progress.RewardClaimed);
        Assert.Equal(5, progress.PaidReward); // the server's reward, not the 10 the client named
        Assert.Equal(55, device.Cloud.gamerPrivateData!["balance"]!["Gems"]!.GetValue<int>());

        // Two more claims at once, replayed after the first: the server pays nothing more.
        var replay = new AchievementProgress { Id = "LordKilled1" };
        var race = new AchievementProgress { Id = "LordKilled1" };
        device.Cloud.ClaimAchievementReward(replay, 5);
        device.Cloud.ClaimAchievementReward(race, 5);
        // Three events are the first claim plus these two. A replayed claim still raises its
        // event, so the client hears an answer even when nothing is paid.
        device.Pump(() => device.Events.Count(e => e == "AchievementClaimReceived LordKilled1") == 3, "the replayed claims");
        Assert.Equal((0, 0), (replay.PaidReward, race.PaidReward));
        Assert.Equal(55, device.Cloud.gamerPrivateData!["balance"]!["Gems"]!.GetValue<int>());

        device.Cloud.LoadAchievements();
        before = device.Events.Count(e => e == "AchievementsReceived");
        device.Pump(() => device.Events.Count(e => e == "AchievementsReceived") > before, "the achievements after the claim");
        Assert.True(device.Achievements!["LordKilled1"].RewardClaimed);
    }

    [Fact]
    public async Task ACustomLoginLinksTheAccountAndOnAnotherDeviceSwitchesToIt()
    {
        await using CloudFixture fixture = await CloudFixture.StartAsync();
        // Both devices sign in with this same id and secret, which is what leads the second one to
        // the first one's account.
        string networkId = "id-" + Guid.NewGuid().ToString("N");
        using Device first = fixture.Device("first");
        first.Cloud.ConnectToBackEnd();
        first.Pump(() => first.Loaded != null, "the first device's account");
        // A network sign-in hands over the account's id and the secret that proves it.
        first.Cloud.OnCustomLogin("Ada", "Lovelace", "ada@example.org", networkId, "device-token", "custom");
        first.Pump(() => first.HasLine("[Cloud:ConvertAccount] Convert account success"), "the conversion");
        // Loaded is already set from the anonymous start, so a null check would not wait for
        // anything. The name turning to Ada shows that the data was loaded again after the
        // conversion.
        first.Pump(() => first.HasLine("[Cloud:LoadData] Profile updated") && first.Loaded!.Name == "Ada", "the updated profile");
        Assert.False(first.Cloud.IsGuest());

        var profile = new FakeCloudProfile();
        using Device second = fixture.Device("second");
        second.App.Singletons.Register<ICloudProfile>(profile);
        second.Cloud.ConnectToBackEnd();
        second.Pump(() => second.Loaded != null, "the second device's account");
        second.Cloud.OnCustomLogin("Ada", "Lovelace", "ada@example.org", networkId, "device-token", "custom");
        // The line must carry the first device's gamer id, so a login to some other account does
        // not end the wait.
        second.Pump(() => second.HasLine("[Cloud:DoLogin] Login success ›› Logged In Gamer: " + first.Cloud.GamerId), "the switch");
        // The login line can come before the new account's data. Until that is loaded, Loaded
        // still describes the second device's own guest account.
        second.Pump(() => second.Cloud.GamerId == first.Cloud.GamerId && second.Loaded!.Name == "Ada", "the switched profile");
        // One clearing in all: the switch to another account clears the local profile, while the
        // anonymous start before it must not.
        Assert.Equal(1, profile.Cleared);
        Assert.DoesNotContain(second.Log.Entries, e => e.Message.Contains("device-token"));
    }
}
