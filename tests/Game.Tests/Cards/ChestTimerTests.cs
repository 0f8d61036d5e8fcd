/*
 * Checks the countdown texts, the free chest and gift timers, and the rarity of chests given for
 * wins. Calendar time comes from the bench's ManualTime and moves only through Wait, which also
 * steps a frame so that the screens pick up the new time; stepping frames alone leaves the
 * calendar still. The restart test runs two benches one after the other on the same data folder
 * and clock, so what the second shows depends on what the first stored.
 */
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game.Tests.Cards;

public sealed class ChestTimerTests
{
    [Theory]
    [InlineData(3, 20, 5, "3小时 20分", "3h 20min")]
    [InlineData(1, 0, 30, "1小时", "1h")]
    [InlineData(0, 59, 30, "59分 30秒", "59min 30s")]
    [InlineData(0, 59, 0, "59分", "59min")]
    [InlineData(0, 0, 30, "30秒", "30s")]
    [InlineData(0, 0, 0, "", "")]
    public void TheRemainingTimeReadsInWholeUnitsLeavingOutZeroParts(int h, int m, int s, string chinese, string english)
    {
        // The extra 400 ms must not push the text up to another second. Seconds are left out once
        // there are hours: 3 h 20 min 5.4 s reads "3h 20min", and 1 h 0 min 30.4 s just "1h". The
        // all-zero row passes exactly zero, because it checks the empty text.
        TimeSpan remaining = new TimeSpan(h, m, s) + TimeSpan.FromMilliseconds(400);
        Assert.Equal(chinese, CountdownText.Chinese(h + m + s == 0 ? TimeSpan.Zero : remaining));
        Assert.Equal(english, CountdownText.English(h + m + s == 0 ? TimeSpan.Zero : remaining));
    }

    [Fact]
    public void TheFreeChestAndGiftTimersGoOnAcrossARestart()
    {
        // A folder name unique to the run keeps timers stored by another run out of the first
        // launch checked here.
        string root = Path.Combine(Path.GetTempPath(), "hexlords-chest-timers", Guid.NewGuid().ToString("N"));
        var time = new ManualTime(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero));
        double hours = CardsBench.CHESTS.FreeChestHours;
        try
        {
            using (var first = new CardsBench(dataRoot: root, time: time))
            {
                CardsHome home = first.InstallHome();
                // First launch: the chest is a full period away and its reminder is set once; the gifts are there.
                Assert.False(home.FreeChest.IsReady);
                Assert.Equal(first.Countdown(TimeSpan.FromHours(hours)), home.FreeChest.TimeText.Text);
                Assert.True(home.Gifts.TimedGift.CollectButton.Interactable);
                Assert.True(home.Gifts.Chain[0].CollectButton.Interactable);
                Assert.False(home.Gifts.Chain[1].CollectButton.Interactable);

                // With NoAds set, both gifts pay within the collect call, with no video to
                // complete, so the gems can be checked straight away.
                first.Profile.NoAds = true;
                first.Run(() => home.Gifts.TimedGift.OnClickCollect());
                first.Run(() => home.Gifts.Chain[0].OnClickCollect());
                Assert.Equal(CardsBench.CHESTS.TimedGift.Gems + CardsBench.CHESTS.ChainGifts[0].Gems, first.Profile.Gems);
                first.Wait(TimeSpan.FromHours(1));
            }

            // This bench has a new FakeCardsProfile, so the gift progress and timers can't come
            // from the profile object; they have to be read back from the shared folder. The hour
            // waited before the first bench closed counts too, hence the periods less one hour.
            using (var again = new CardsBench(dataRoot: root, time: time))
            {
                CardsHome home = again.InstallHome();
                Assert.Equal(again.Countdown(TimeSpan.FromHours(hours - 1)), home.FreeChest.TimeText.Text);
                Assert.Equal(again.Format("Cards.CollectIn", again.Countdown(TimeSpan.FromHours(CardsBench.CHESTS.TimedGift.Hours - 1))), home.Gifts.TimedGift.Countdown.Text);
                Assert.Equal(1, home.Gifts.CurrentIndex);
                Assert.True(home.Gifts.Chain[0].IsCollected);
                Assert.True(home.Gifts.Chain[1].CollectButton.Interactable);

                // One hour has already passed, so this wait ends one second beyond the chest's
                // full period.
                again.Wait(TimeSpan.FromHours(hours - 1) + TimeSpan.FromSeconds(1));
                Assert.True(home.FreeChest.IsReady);
                Assert.Equal(again.Text("Cards.FreeChestReady"), home.FreeChest.TimeText.Text);
                Assert.Equal(FreeChest.REMINDER_TEXT, again.Run(() => home.FreeChest.DueReminder()));
                // The home line says it in the player's language, whatever text the notification was stored with.
                Assert.Equal(again.Text("Cards.FreeChestReminder"), ReminderLine(again));
                // Only the language changes here. The chest stays due, so the same reminder line
                // must be written anew in Chinese.
                again.Run(() => Translator.For(again.App, TextTable.Load(GameContent.DefaultFolder, new ContentLoader())).Language = Language.Chinese);
                Assert.Equal("免费宝箱可以打开了！", ReminderLine(again));

                // The chain starts again a day after its last reset.
                again.Wait(TimeSpan.FromHours(24));
                Assert.Equal(0, home.Gifts.CurrentIndex);
                Assert.True(home.Gifts.Chain[0].CollectButton.Interactable);
                Assert.True(home.Gifts.TimedGift.CollectButton.Visible);
            }
        }
        finally
        {
            // An IOException while deleting is swallowed, since thrown from the finally block it
            // would replace a failed assertion from the test.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ThePeriodStartsAgainWhenTheFreeChestIsOpenedAndItsReminderMovesWithIt()
    {
        using var bench = new CardsBench();
        CardsHome home = bench.InstallHome();
        double hours = CardsBench.CHESTS.FreeChestHours;
        // Going a minute past the end matters for the last check: a new period counted from the
        // moment the chest fell due would show a minute less than the full one.
        bench.Wait(TimeSpan.FromHours(hours) + TimeSpan.FromMinutes(1));
        Assert.True(home.FreeChest.IsReady);

        // Without a signed-in account a tap does nothing.
        bench.Run(() => home.FreeChest.OpenChest());
        Assert.True(home.FreeChest.IsReady);
        Assert.False(bench.Run(() => ChestOpener.Get.IsOpen));

        bench.Run(() => bench.App.Scene.CreateObject("Cloud").AddComponent<SignedInBackEnd>());
        bench.Run(() => home.FreeChest.OpenChest());
        bench.Harness.StepFrames(1);
        Assert.False(home.FreeChest.IsReady);
        Assert.True(bench.Run(() => ChestOpener.Get.IsOpen));
        Assert.Equal(CardRarity.Common, bench.Run(() => ChestOpener.Get.Current!.Rarity));
        Assert.Null(bench.Run(() => home.FreeChest.DueReminder()));
        Assert.Equal(bench.Countdown(TimeSpan.FromHours(hours)), home.FreeChest.TimeText.Text);
    }

    [Fact]
    public void TwoWinsOnOneDayGiveAnEpicOrLegendaryChestThenARareOne()
    {
        // The calendar date decides, not the hours between wins: one minute across midnight is
        // already a new day.
        Assert.True(WinChestRule.IsFirstWinOfDay(new DateTime(2026, 12, 23, 23, 59, 0), new DateTime(2026, 12, 24)));
        Assert.False(WinChestRule.IsFirstWinOfDay(new DateTime(2026, 12, 24), new DateTime(2026, 12, 24)));
        Assert.Equal(CardRarity.Legendary, WinChestRule.FirstWinRarity(0));
        Assert.All(new[] { 1, 2, 3, 4 }, d => Assert.Equal(CardRarity.Epic, WinChestRule.FirstWinRarity(d)));

        using var bench = new CardsBench();
        // LastWin is still DateTime's default here, so this counts as the day's first win. The
        // call stores today's date, which makes the next chest Rare. Either first-win rarity is
        // accepted, so the check doesn't hang on the draw.
        bench.Run(() => ChestOpener.Get.OpenWinGameChest());
        Assert.Contains(bench.Run(() => ChestOpener.Get.Current!.Rarity), new[] { CardRarity.Epic, CardRarity.Legendary });
        Assert.Equal(DateTime.Today, bench.Profile.LastWin);
        bench.Run(() => ChestOpener.Get.OpenWinGameChest());
        Assert.Equal(CardRarity.Rare, bench.Run(() => ChestOpener.Get.Current!.Rarity));
    }

    // The line is read about once a second: a little over that has passed when it is looked at.
    private static string? ReminderLine(CardsBench bench)
    {
        bench.Harness.StepSeconds(1.5f);
        // Gives null when the line is missing or hidden, so comparing the text also proves that
        // the line is on screen.
        return bench.Run(() => bench.App.Ui.Find("FreeChestReminder")?.Visible == true ? (bench.App.Ui.Find("FreeChestReminderText") as UiText)?.Text : null);
    }
}
