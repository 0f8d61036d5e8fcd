/*
 * Drives the menu screens through one ProfileRig client and checks what reaches the user: opened
 * pages, the tip on show, and the events raised by a sign-in answer. The Run helpers hand each
 * delegate to the rig's client, and Click builds on them to press a control by name. Tests that
 * need texts or a page opener call Install before adding their screen, after which opened
 * addresses collect in mOpened instead of going to a browser. The shipped tips are checked
 * straight from the content and the art folder.
 */
using Hexlords.Engine;
using Hexlords.Engine.UI;
using Hexlords.Game.Tests.Profile;

namespace Hexlords.Game.Tests.Menus;

/// <summary>The menus' pages and channel, the tips carousel and the platforms' sign-in answers.</summary>
public sealed class MenuLinksTests : IDisposable
{
    private readonly ProfileRig mRig = new();
    /// <summary>
    /// xUnit creates a new instance for each test case, so the list starts empty and holds
    /// addresses in click order.
    /// </summary>
    private readonly List<Uri> mOpened = new();

    public void Dispose() => mRig.Dispose();

    private sealed class RecordingOpener(List<Uri> opened) : IUrlOpener
    {
        public bool Open(Uri address)
        {
            // Recording and then returning true lets the caller carry on as if a page had opened.
            opened.Add(address);
            return true;
        }
    }

    /// <summary>
    /// Adds nothing to BackEnd: the test sets the channel fields itself and calls
    /// OnYoutuberReceived in place of a server's answer.
    /// </summary>
    private sealed class ChannelBackEnd : BackEnd
    {
    }

    private T Run<T>(Func<T> action) => mRig.Client.Run(action);

    private void Run(Action action) => mRig.Client.Run(action);

    /// <summary>
    /// A click that returns false fails here with the control's name, rather than in a later
    /// assertion about its effect.
    /// </summary>
    private void Click(string name) => Assert.True(Run(() => mRig.App.Ui.Click(name)), "clicking " + name);

    private void Install()
    {
        Run(() =>
        {
            Translator.For(mRig.App, GameContent.LoadDefault().Texts);
            mRig.App.Singletons.Register<IUrlOpener>(new RecordingOpener(mOpened));
        });
    }

    [Fact]
    public void TheAccountScreensPagesAndTheChannelOpenTheirHttpsAddressesOnly()
    {
        Install();
        BackEnd backEnd = Run(() => mRig.App.Scene.CreateObject("Cloud").AddComponent<ChannelBackEnd>());
        mRig.CreateProfile();
        Account screen = Run(() =>
        {
            Account account = mRig.App.Scene.CreateObject("Account").AddComponent<Account>();
            account.Open();
            return account;
        });
        foreach (string name in new[] { "AccountHelp", "AccountPrivacy", "AccountTerms", "AccountChangeLog", "AccountCopyright" })
        {
            Click(name);
        }
        var links = LinkSettings.LoadDefault();
        // Order counts as well as content. AbsoluteUri is the normalised form (a bare host gains a
        // trailing slash), so the settings must hold their addresses in that form to compare
        // equal.
        Assert.Equal(new[] { links.HelpUrl, links.PrivacyUrl, links.TermsUrl, links.ChangeLogUrl, links.CopyrightUrl },
            mOpened.Select(u => u.AbsoluteUri));

        // The channel's button waits for the backend to name one, then opens its address.
        Assert.False(Run(() => screen.ChannelButton.Visible));
        Run(() =>
        {
            backEnd.YoutuberName = "Hexlords TV";
            backEnd.YoutuberChannel = "https://hexlords.example/channel";
            backEnd.OnYoutuberReceived();
        });
        Assert.Equal("Hexlords TV", Run(() => screen.ChannelButton.Text));
        Click("AccountChannelButton");
        Assert.Equal("https://hexlords.example/channel", mOpened[^1].AbsoluteUri);

        // A channel that is no https page (the backend's answer is outside input) is not opened.
        int opened = mOpened.Count;
        foreach (string channel in new[] { "http://hexlords.example/channel", "file:///etc/passwd", "javascript:alert(1)", "not an address" })
        {
            Run(() =>
            {
                backEnd.YoutuberChannel = channel;
                backEnd.OnYoutuberReceived();
            });
            // The button must still accept the click for a refused address; only the opening is
            // withheld.
            Click("AccountChannelButton");
        }
        Assert.Equal(opened, mOpened.Count);
        // The count covers the whole log, so four means one warning per refused address and none
        // from the valid pages clicked earlier.
        Assert.Equal(4, mRig.Client.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("not opening")));
    }

    [Fact]
    public void TheTipsCycleInOrderByTheButtonAndOnTheirOwn()
    {
        Install();
        // Even positions take Tips.Split and odd ones Tips.Cards, so tip 0, reached again after
        // the clicks, must show the Tips.Split text.
        var settings = new TipSettings
        {
            SecondsPerTip = 0f,
            Tips = new[] { "Soldier_0", "Village_1", "GoldMine_1", "Castle_2" }
                .Select((picture, i) => new TipInfo { Picture = picture, Text = i % 2 == 0 ? "Tips.Split" : "Tips.Cards" }).ToList(),
        };
        Tips tips = Run(() => mRig.App.Scene.CreateObject("Tips").AddComponent(new Tips { Settings = settings }));
        // Seeded with the tip on show before any click, so four clicks over four tips give 1, 2, 3
        // and the wrap to 0.
        var shown = new List<int> { Run(() => tips.Shown) };
        for (int i = 0; i < 4; i++)
        {
            Click(Tips.NEXT_BUTTON);
            shown.Add(Run(() => tips.Shown));
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, shown);
        Assert.Equal("Soldier_0", Run(() => tips.TipsImage.SpriteName));
        Assert.Equal(Run(() => mRig.App.Singletons.Require<Translator>()["Tips.Split"]), Run(() => tips.TipText.Text));

        // Without a click the carousel stays; with a period it turns on its own.
        mRig.Harness.StepSeconds(5f);
        Assert.Equal(0, Run(() => tips.Shown));
        var timed = new TipSettings { SecondsPerTip = 3f, Tips = settings.Tips };
        Tips turning = Run(() => mRig.App.Scene.CreateObject("TimedTips").AddComponent(new Tips { Settings = timed }));
        // 3.2 seconds passes the 3 second period once and stays short of a second turn at 6, hence
        // tip 1.
        mRig.Harness.StepSeconds(3.2f);
        Assert.Equal(1, Run(() => turning.Shown));
        Assert.Equal("Village_1", Run(() => turning.TipsImage.SpriteName));
    }

    [Fact]
    public void EveryShippedTipHasItsPicturesAndItsTextInBothLanguages()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the build output to the folder holding the solution file, so the tests must
        // run from somewhere below it.
        while (!File.Exists(Path.Combine(folder.FullName, "Hexlords.slnx")))
        {
            folder = folder.Parent!;
        }
        string art = Path.Combine(folder.FullName, "assets", "art");
        var tips = TipSettings.LoadDefault();
        tips.CheckTexts(GameContent.LoadDefault().Texts);
        Assert.All(tips.Tips, tip =>
        {
            Assert.True(File.Exists(Path.Combine(art, tip.Picture + ".svg")), tip.Picture);
            // Checked both ways: a tinted tip needs its tint picture, and an untinted one must not
            // have one.
            Assert.Equal(tip.Tinted, File.Exists(Path.Combine(art, tip.Picture + "_tint.svg")));
        });
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("g-17|Ann", null)]
    [InlineData("|Ann|Lee|ann@example.org", null)]
    [InlineData("g-17|Ann|Lee|ann@example.org", "Ann,Lee,ann@example.org,g-17,googleplay")]
    public void AGoogleSignInAnswerIsReadAsIdNamesAndAddressOrDropped(string? answer, string? raised)
    {
        Login login = Run(() => mRig.App.Scene.CreateObject("Login").AddComponent<Login>());
        var events = new List<string>();
        // Subscribed before the answer is handled. The id comes first in the answer but fourth in
        // the event, followed by the network name.
        Run(() => login.GoogleLogin += (first, last, email, id, network) => events.Add(string.Join(",", first, last, email, id, network)));
        Run(() => login.HandleGoogleLoginResult(answer));
        // Comparing the whole list also catches an event raised twice.
        Assert.Equal(raised == null ? Array.Empty<string>() : new[] { raised }, events);
        if (string.IsNullOrEmpty(answer))
        {
            Assert.Contains(mRig.Client.Log.Entries, e => e.Message == "[Login] Null Response");
        }
    }
}
