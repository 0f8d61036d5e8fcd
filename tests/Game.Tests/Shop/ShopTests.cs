/*
 * Clicks through the shop screen on a profile rig, with a backend that holds each purchase until
 * the test answers it. Open builds the services, the profile and the shop, and has to run before
 * the other helpers because the fields are null until then. A test then shows a category, finds a
 * widget by skin id, clicks one of its buttons, lets the backend answer, and checks the gems, the
 * saved skins and what is visible.
 */
using Hexlords.Engine;
using Hexlords.Game.Tests.Profile;
using ShopScreen = Hexlords.Game.Shop;

namespace Hexlords.Game.Tests.Shop;

/// <summary>The shop screen against a backend that answers when told: buying, equipping, social unlocks, the row.</summary>
public sealed class ShopTests : IDisposable
{
    private readonly ProfileRig mRig = new();
    private readonly List<Uri> mOpened = new();
    private PlayerData mProfile = null!;
    private ShopBackEnd mBackEnd = null!;
    private ShopScreen mShop = null!;

    /// <summary>
    /// Keeps the addresses instead of opening a browser, and returns true so that the shop takes
    /// each page as opened.
    /// </summary>
    private sealed class RecordingOpener(List<Uri> opened) : IUrlOpener
    {
        public bool Open(Uri address)
        {
            opened.Add(address);
            return true;
        }
    }

    private void Open(int gems)
    {
        mRig.Client.Run(() =>
        {
            App app = mRig.App;
            Translator.For(app, GameContent.LoadDefault().Texts);
            // The opener, the backend and the profile are set up before the shop is created, so
            // they exist when it opens.
            app.Singletons.Register<IUrlOpener>(new RecordingOpener(mOpened));
            mBackEnd = app.Scene.CreateObject("Cloud").AddComponent<ShopBackEnd>();
            mProfile = mRig.CreateProfile();
            // The tests compare exact amounts, so they count on a new profile starting with no
            // gems.
            mProfile.AddGems(gems);
            mShop = app.Scene.CreateObject("Shop").AddComponent<ShopScreen>();
            mShop.OpenShop();
        });
    }

    /// <summary>
    /// Only visible widgets are searched, so the skin's category must be shown first; a skin
    /// outside the visible row makes First throw.
    /// </summary>
    private ShopItem Widget(string id) => mShop.Items.First(w => w.Root.Visible && w.ItemInfo!.Id == id);

    private void ShowCategory(string name) => mRig.Client.Run(() =>
        mShop.OnCategoryChanged(ItemsManager.Get.Categories.ToList().FindIndex(c => c.Name == name)));

    /// <summary>
    /// Goes through the UI by button name, as a player's click would. Tests assert the result, so a
    /// click that hit nothing is not mistaken for a shop that refused.
    /// </summary>
    private bool Click(UiButtonRef button) => mRig.Client.Run(() => mRig.App.Ui.Click(button.Name));

    private readonly record struct UiButtonRef(string Name);

    /// <summary>
    /// A widget's buttons are indexed by the numeric value of the unlock condition.
    /// </summary>
    private static UiButtonRef BuyButton(ShopItem w) => new(w.Buttons[(int)UnlockCondition.Buy].Name);

    [Fact]
    public void TooFewGemsShowTheTipAndAskNothingOfTheCloud()
    {
        Open(gems: 100);
        ShowCategory("Frost");
        ShopItem ballista = Widget("Ballista_2");
        Assert.Equal(120u, ballista.ItemPrice);
        Assert.True(Click(BuyButton(ballista)));
        Assert.True(ballista.Tip.Visible);
        // 100 gems do not cover the price of 120, so the shop decides by itself and the backend
        // records no purchase.
        Assert.Empty(mBackEnd.Purchases);
        Assert.Equal(100, mProfile.Gems);
        mRig.Harness.StepSeconds(2f);
        Assert.False(ballista.Tip.Visible);
    }

    [Fact]
    public void EnoughGemsBuyThroughTheCloudAndTheGemsDropOnlyWhenItCharged()
    {
        Open(gems: 500);
        ShowCategory("Frost");
        ShopItem ballista = Widget("Ballista_2");
        Assert.True(Click(BuyButton(ballista)));
        Assert.Equal(new[] { ("Ballista_2", 120u) }, mBackEnd.Purchases);
        // Nothing is charged while the answer is pending; the blocking canvas covers the screen
        // until it comes.
        Assert.Equal(500, mProfile.Gems);
        Assert.True(mProfile.BlockCanvas.Visible);

        mRig.Client.Run(() => mBackEnd.Answer(true));
        // 500 gems less the price of 120.
        Assert.Equal(380, mProfile.Gems);
        Assert.False(mProfile.BlockCanvas.Visible);
        // Owned skins are kept in one string, with a semicolon after each id.
        Assert.Equal("Ballista_2;", mProfile.MyCookieData.OwnedSkins);
        // Buying also equips: the slot at the soldier type's number now names the new skin.
        Assert.Equal("Ballista_2", mProfile.MyCookieData.EquippedSkins![(int)SoldierType.Ballista]);
        Assert.True(ballista.EquippedButton.Visible);
        Assert.False(ballista.Buttons[(int)UnlockCondition.Buy].Visible); // a second purchase is not offered

        // Equipping the classic ballista again leaves every other type as it was.
        string?[] before = (string?[])mProfile.MyCookieData.EquippedSkins.Clone();
        ShowCategory("Classic");
        ShopItem classic = Widget("Ballista_0");
        Assert.True(Click(new UiButtonRef(classic.Buttons[0].Name)));
        string?[] after = mProfile.MyCookieData.EquippedSkins;
        Assert.Equal("Ballista_0", after[(int)SoldierType.Ballista]);
        // The ballista's slot is skipped by index on both sides, so a change in any other slot
        // fails.
        Assert.Equal(before.Where((_, i) => i != (int)SoldierType.Ballista), after.Where((_, i) => i != (int)SoldierType.Ballista));
    }

    [Fact]
    public void OpeningBuyingAndClosingAreReportedToAnalytics()
    {
        (IGameAnalytics analytics, List<string> events) = RecordingAnalytics.Create();
        // Registered before Open, or the event for opening the shop would be missed.
        mRig.Client.Run(() => mRig.App.Singletons.Register(analytics));
        Open(gems: 500);
        ShowCategory("Frost");
        Assert.True(Click(BuyButton(Widget("Ballista_2"))));
        mRig.Client.Run(() => mBackEnd.Answer(true));
        mRig.Client.Run(() => mShop.CloseShop());
        // The order counts too: spending is reported before the purchase, and closing reports the
        // menu with the screen it came from.
        Assert.Equal(new[] { "LogOpenShop MainMenu", "LogSpendGems 120 buySkin", "LogPurchaseSkin Ballista_2 120 Buy", "LogShowMainMenu Shop" },
            events.Where(e => e != "UpdateUserProperties")); // the profile's own refreshes
    }

    [Fact]
    public void ARefusedPurchaseChangesNothing()
    {
        Open(gems: 500);
        ShowCategory("Frost");
        Assert.True(Click(BuyButton(Widget("Ballista_2"))));
        mRig.Client.Run(() => mBackEnd.Answer(false));
        Assert.Equal(500, mProfile.Gems);
        Assert.Equal("", mProfile.MyCookieData.OwnedSkins);
        // A refusal leaves the skin that was equipped before, here the classic one.
        Assert.Equal("Ballista_0", mProfile.MyCookieData.EquippedSkins![(int)SoldierType.Ballista]);
        Assert.False(mProfile.BlockCanvas.Visible);
    }

    [Fact]
    public void ASocialUnlockOpensItsPageAndUnlocksAtOnce()
    {
        Open(gems: 0);
        ShowCategory("Friends");
        ShopItem archer = Widget("Archer_1");
        Assert.True(Click(new UiButtonRef(archer.Buttons[(int)UnlockCondition.Like].Name)));
        Assert.Equal(new[] { new Uri("https://hexlords.example/community/like") }, mOpened);
        // The purchase is recorded at price 0 and this test never answers it, so the skin is owned
        // and equipped below without waiting for the backend.
        Assert.Equal(new[] { ("Archer_1", 0u) }, mBackEnd.Purchases);
        Assert.Equal("Archer_1;", mProfile.MyCookieData.OwnedSkins);
        Assert.Equal("Archer_1", mProfile.MyCookieData.EquippedSkins![(int)SoldierType.Archer]);
    }

    [Fact]
    public void WithoutNetworkPurchasesShowTheNoConnectionPanel()
    {
        Open(gems: 500);
        // Replaced after Open, so the shop opens with a network and loses it before the purchase.
        mRig.Client.Run(() => mProfile.IsNetworkReachable = () => false);
        ShowCategory("Frost");
        Assert.True(Click(BuyButton(Widget("Ballista_2"))));
        Assert.True(mShop.NoConnectionPanel.IsVisibleInHierarchy);
        Assert.Empty(mBackEnd.Purchases);

        // Another screen's check shows the same panel with the shop closed, and hides it once the network is back.
        mRig.Client.Run(() => mShop.CloseShop());
        // Returns whether the network is there and switches the panel to match, even while the
        // shop is closed.
        Assert.False(mRig.Client.Run(() => mShop.CheckConnection()));
        Assert.True(mShop.NoConnectionPanel.IsVisibleInHierarchy);
        mRig.Client.Run(() => mProfile.IsNetworkReachable = () => true);
        Assert.True(mRig.Client.Run(() => mShop.CheckConnection()));
        Assert.False(mShop.NoConnectionPanel.IsVisibleInHierarchy);
    }

    [Fact]
    public void TheArrowsWalkACategoryLongerThanTheRow()
    {
        Open(gems: 0);
        ShowCategory("Frost"); // ten skins, five widgets
        var seen = new List<(int Start, bool Left, bool Right)>();
        for (int i = 0; i < 7; i++)
        {
            // Read before each click. Ten skins in five widgets leave 5 as the last start, 10 - 5;
            // the sixth click finds the row already there, so the seventh reading repeats the
            // sixth.
            seen.Add((mShop.StartIndex, mShop.LeftArrow.Visible, mShop.RightArrow.Visible));
            mRig.Client.Run(() => mShop.OnRightArrowClick());
        }
        Assert.Equal(new[] { (0, false, true), (1, true, true), (2, true, true), (3, true, true), (4, true, true), (5, true, false), (5, true, false) }, seen);
        Assert.DoesNotContain(mShop.CategoryButtons, b => b.Name == "ShopCategory5" && b.Visible); // the troll's category sells nothing
    }

    [Fact]
    public void AnEquippedSkinSurvivesARestart()
    {
        Open(gems: 500);
        ShowCategory("Frost");
        Assert.True(Click(BuyButton(Widget("Ballista_2"))));
        mRig.Client.Run(() => mBackEnd.Answer(true));
        // The old profile is destroyed and a frame passes before the next one is made, so the new
        // one can only get the skins from what was saved. The test never saves by itself, so the
        // purchase must have done it.
        mRig.Client.Run(() => mProfile.GameObject.Destroy());
        mRig.Harness.StepFrames(1);

        PlayerData again = mRig.CreateProfile();
        Assert.Equal("Ballista_2", again.MyCookieData.EquippedSkins![(int)SoldierType.Ballista]);
        Assert.Equal("Ballista_2;", again.MyCookieData.OwnedSkins);
    }

    public void Dispose() => mRig.Dispose();
}
