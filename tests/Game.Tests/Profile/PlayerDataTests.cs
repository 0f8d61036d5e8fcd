/*
 * Checks how PlayerData handles names, the cloud merge, clearing, sign-in and stored timers, with
 * a StubBackEnd placed in the scene where the cloud matters. A test creates the profile through
 * ProfileRig and changes it inside rig.Client.Run. It then looks at the object in memory, at the
 * file, or at both, because some changes must be saved at once and the cloud merge must not be
 * saved. Tests that depend on frames or elapsed time step the harness themselves.
 */
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game.Tests.Profile;

/// <summary>The profile's rules: names, the cloud merge, gems, forgetting the profile, the watchdog and stored timers.</summary>
public sealed class PlayerDataTests
{
    /// <summary>
    /// Pairs typed text with the stored name, where null means refused. Outer blanks go, but the
    /// blanks that replace angle brackets stay, so "  &lt;a&gt;  " gives " a " and "&lt;&gt;" is
    /// refused as blank. Banned words count in any letter case and inside longer words. The limit
    /// is 32 UTF-16 units: an emoji takes two, so after 31 letters it is dropped whole rather than
    /// cut in half.
    /// </summary>
    public static TheoryData<string, string?> Names() => new()
    {
        { "  <a>  ", " a " },
        { "Sir Galahad", "Sir Galahad" },
        { "龙骑士", "龙骑士" },
        { "", null },
        { "   ", null },
        { "<>", null },
        { "GrandFUCKer", null },
        { "adMINistrator", null },
        { "小傻逼王", null },
        { "<b>Bold</b>", " b Bold /b " },
        { "Ann\u0007\tBob", "AnnBob" },
        { new string('x', 40), new string('x', 32) },
        { new string('x', 31) + "😀", new string('x', 31) },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void ATypedNameIsStoredCleanedOrRefused(string typed, string? stored)
    {
        using var rig = new ProfileRig();
        PlayerData profile = rig.CreateProfile();
        var field = new UiTextField("Nickname");
        rig.Client.Run(() =>
        {
            // The field must be attached before UpdateNickname, which takes the typed text from it
            // and puts the kept name back after a refusal.
            profile.NicknameField = field;
            field.Text = typed;
            profile.UpdateNickname();
        });

        if (stored == null)
        {
            // A refused name gives the box back the name the player keeps: the default drawn at the first start.
            string kept = profile.MyCookieData.Nickname!;
            Assert.StartsWith(PlayerData.NICKNAME_PREFIX, kept);
            Assert.Contains(kept[PlayerData.NICKNAME_PREFIX.Length..], profile.RandomNicknames);
            Assert.Equal(kept, field.Text);
            Assert.Equal(kept, rig.Client.Run(() => DataAccess.LoadCookie())!.Nickname);
        }
        else
        {
            Assert.Equal(stored, profile.MyCookieData.Nickname);
            Assert.Equal(stored, rig.Client.Run(() => DataAccess.LoadCookie())!.Nickname);
        }
    }

    [Fact]
    public void TheDefaultNameIsKeptFromOneStartToTheNext()
    {
        using var rig = new ProfileRig();
        PlayerData first = rig.CreateProfile();
        string drawn = first.TypedNickname;
        // The first profile is destroyed before the second is created, so the second has the saved
        // file to go by.
        rig.Client.Run(() => first.GameObject.Destroy());
        rig.Harness.Step();

        PlayerData second = rig.CreateProfile();

        Assert.StartsWith(PlayerData.NICKNAME_PREFIX, drawn);
        Assert.Equal(drawn, second.TypedNickname);
        Assert.Equal(drawn, rig.Client.Run(() => DataAccess.LoadCookie())!.Nickname);
    }

    [Theory]
    [InlineData("<script>")]
    [InlineData("Sir Fuckface")]
    public void AStoredNameTheGameWouldNotKeepIsNotShown(string stored)
    {
        using var rig = new ProfileRig();
        // Saving through DataAccess goes past the name rules that UpdateNickname applies, which is
        // how such a name gets into the file.
        rig.Client.Run(() => DataAccess.SaveCookie(new CookieData { Nickname = stored, Region = "eu" }));

        PlayerData profile = rig.CreateProfile();

        Assert.StartsWith(PlayerData.NICKNAME_PREFIX, profile.TypedNickname);
        Assert.Equal(profile.TypedNickname, profile.MyCookieData.Nickname);
        // The region survives, so only the name is replaced and the file is not treated as
        // damaged.
        Assert.Equal("eu", profile.MyCookieData.Region);
        Assert.Contains(rig.Client.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("stored nickname"));
    }

    [Fact]
    public void TheNameListsShipWithoutEmptyEntries()
    {
        using var rig = new ProfileRig();
        PlayerData profile = rig.CreateProfile();
        Assert.NotEmpty(profile.BannedWords);
        // Typed names match in any letter case, so the list itself must already be trimmed and in
        // lower case.
        Assert.All(profile.BannedWords, w => Assert.Equal(w.Trim().ToLowerInvariant(), w));
        // An empty string is contained in every text, so one empty entry would match every name.
        Assert.DoesNotContain("", profile.BannedWords);
        Assert.True(profile.RandomNicknames.Count >= 20);
        // Each default name must pass the rules unchanged, prefix included; otherwise a name the
        // game drew itself would be altered or refused when it is read back.
        Assert.All(profile.RandomNicknames, n => Assert.Equal(PlayerData.NICKNAME_PREFIX + n, NicknameRules.Accept(PlayerData.NICKNAME_PREFIX + n, profile.BannedWords)));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void TheCloudProfileReplacesTheBalancesAndFlagsWithoutSaving()
    {
        using var rig = new ProfileRig();
        PlayerData profile = rig.CreateProfile();
        StubBackEnd backEnd = rig.Client.Run(() => rig.App.Scene.CreateObject("Cloud").AddComponent<StubBackEnd>());
        // The chest starts hidden and the block canvas is shown below, so that the merge has to
        // change both to pass.
        var chest = new UiPanel("FreeChest") { Visible = false };
        int gemEvents = 0;
        rig.Client.Run(() =>
        {
            profile.FreeChestCanvas = chest;
            profile.GemsChanged += () => gemEvents++;
            profile.BlockCanvas.Show();
        });
        // The step comes before the snapshot so that a write left over from start-up is not taken
        // for one made by the merge.
        rig.Harness.Step();
        byte[] before = File.ReadAllBytes(rig.CookiePath);

        rig.Client.Run(() => backEnd.OnDataLoaded("Ann", "Lord_1;", 320, new Dictionary<string, int> { ["CardA"] = 2, ["CardB"] = 0 }, 1, true, true));

        Assert.Equal(320, profile.Gems);
        Assert.Equal(1, gemEvents);
        // A card with a count of 0 keeps its entry.
        Assert.Equal(new Dictionary<string, int> { ["CardA"] = 2, ["CardB"] = 0 }, profile.Cards);
        Assert.Equal(1, profile.AdditionalSlots);
        Assert.True(profile.NoAds && profile.HasSequelReward);
        Assert.True(profile.MyCookieData.IsPayingUser && profile.MyCookieData.SequelRewardGiven);
        Assert.Equal("Lord_1;", profile.MyCookieData.OwnedSkins);
        Assert.False(chest.Visible);
        Assert.False(profile.BlockCanvas.Visible);
        // The record in memory has changed by now, yet the file is the same byte for byte.
        Assert.Equal(before, File.ReadAllBytes(rig.CookiePath));

        // A load without cards (a new account) opens the first-login free chest.
        rig.Client.Run(() => backEnd.OnDataLoaded("Ann", "", 0, new Dictionary<string, int>(), 0, false, false));
        Assert.True(chest.Visible);
        Assert.Empty(profile.Cards);
        // Gems and cards are replaced by each load, but NoAds stays set even though this load
        // passes false for both flags.
        Assert.True(profile.NoAds);
    }

    [Fact]
    public void ForgettingTheProfileKeepsOnlyTheTutorialFlagAndRewritesTheFile()
    {
        using var rig = new ProfileRig();
        PlayerData profile = rig.CreateProfile();
        // Gives each value that must go something to lose. ClearData comes last and has to write
        // the file itself, since the next step reads it back.
        rig.Client.Run(() =>
        {
            profile.MyCookieData.TutorialDone = true;
            profile.MyCookieData.Nickname = "Sir Ann";
            profile.UpdateStats(120, 3);
            profile.AddGems(50);
            profile.Cards["CardA"] = 1;
            profile.ClearData();
        });

        CookieData saved = rig.Client.Run(() => DataAccess.LoadCookie())!;
        Assert.True(saved.TutorialDone);
        Assert.NotEqual("Sir Ann", saved.Nickname);
        Assert.StartsWith(PlayerData.NICKNAME_PREFIX, saved.Nickname);
        Assert.Equal((0, 0, "us"), (saved.LordsKilled, saved.MaxArmySize, saved.Region));
        Assert.Equal(0, profile.Gems);
        Assert.Empty(profile.Cards);
    }

    [Fact]
    public void TheWatchdogSignsInWhenTheNetworkIsFirstSeenAndAgainOnlyAfterItCameBack()
    {
        using var rig = new ProfileRig();
        PlayerData profile = rig.CreateProfile();
        StubBackEnd backEnd = rig.Client.Run(() => rig.App.Scene.CreateObject("Cloud").AddComponent<StubBackEnd>());
        bool reachable = true;
        // The lambda captures the local variable, so setting reachable later changes what the
        // watchdog sees.
        rig.Client.Run(() => profile.IsNetworkReachable = () => reachable);

        // The stub stays signed out for the whole ten seconds, so a single call shows that the
        // watchdog does not repeat its try while the network stays up.
        rig.Harness.StepSeconds(10f);
        Assert.Equal(1, backEnd.Connects);

        reachable = false;
        // Four seconds have to be long enough for the watchdog to notice the loss; a drop it
        // missed would bring no second sign-in.
        rig.Harness.StepSeconds(4f);
        reachable = true;
        rig.Harness.StepSeconds(4f);
        Assert.Equal(2, backEnd.Connects);

        // With the backend signed in, the same drop and return must add no call.
        backEnd.SignedIn = true;
        reachable = false;
        rig.Harness.StepSeconds(4f);
        reachable = true;
        rig.Harness.StepSeconds(4f);
        Assert.Equal(2, backEnd.Connects);
    }

    [Fact]
    public void StoredTimersHaveTheirMeaningWhenMissingOrUnreadable()
    {
        using var rig = new ProfileRig();
        PlayerData profile = rig.CreateProfile();
        ProfileSettings timers = profile.DeviceSettings;
        var now = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);

        // A missing chest time yields the caller's own time, as if the chest had just been opened.
        // The other timers yield the earliest date, as if their event lay far in the past.
        Assert.Equal(now, timers.GetLastFreeChest(now));
        Assert.Equal(DateTime.MinValue, timers.GetLastFreeGems());
        Assert.Equal(DateTime.MinValue, timers.GetResetGifts());
        Assert.Equal(DateTime.MinValue, timers.GetFreeDay());
        Assert.Equal((0, 0), (timers.VideoWatched, timers.Music));

        rig.Client.Run(() =>
        {
            timers.SetLastFreeChest(now.AddHours(-5));
            timers.SetFreeDay(new DateTime(2026, 12, 23, 8, 30, 15));
            timers.VideoWatched = 2;
            // Written straight to the settings, past the timer's setter, to plant a text that
            // cannot be read as a time.
            rig.App.Settings.SetString(ProfileSettings.RESET_GIFTS, "yesterday");
        });
        // The two timers are stored in different formats: the chest as a tick count, the free day
        // as year to second in 14 digits. Changing either would make values already stored
        // unreadable.
        Assert.Equal(now.AddHours(-5).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.App.Settings.GetString(ProfileSettings.LAST_FREE_CHEST));
        Assert.Equal("20261223083015", rig.App.Settings.GetString(ProfileSettings.FREE_DAY));
        Assert.Equal(now.AddHours(-5), timers.GetLastFreeChest(now));
        Assert.Equal(new DateTime(2026, 12, 23, 8, 30, 15), timers.GetFreeDay());
        Assert.Equal(2, timers.VideoWatched);
        // An unreadable value counts as missing, with a warning that names its key.
        Assert.Equal(DateTime.MinValue, timers.GetResetGifts());
        Assert.Contains(rig.Client.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("ResetGifts"));
    }
}
