/*
 * Draws one chest offer and carries out its purchase. The constructor lays out the widgets and
 * fixes the price; Show then picks between the buy button and the sign-in notice and refreshes the
 * free chest's label, so it has to run whenever the offer appears. A tap goes to OnClickChest,
 * which opens a free chest directly through ChestOpener, or sends a paid one through CardPurchases
 * and reacts in its callback. A lack of gems, noticed here or reported by that callback, ends in
 * the timed tip.
 */
using System.Globalization;
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// One chest offer of the chest shop: a chest of one rarity for its gem price, or — where the price is 0 — free
/// once a day ("免费获取" until taken, "    奖励已领取" after, in the Chinese texts; the day is counted in local time). A paid chest is
/// charged and its cards granted in one backend transaction; too few gems show a tip for 1.5 seconds.
/// </summary>
public sealed class CardShop
{
    public const float TIP_SECONDS = 1.5f;

    private readonly App mApp;
    private readonly UiText mPrice;
    private readonly UiText mLoginNotice;
    private readonly UiText mTip;
    /// <summary>
    /// The pending hide of the tip, kept so that a new tip can cancel it.
    /// </summary>
    private RoutineHandle mHideTip;

    public CardShop(App app, UiElement parent, CardRarity rarity)
    {
        mApp = app;
        Rarity = rarity;
        string name = "ChestOffer_" + rarity;
        Root = parent.Add(new UiPanel(name) { SpriteName = "UiPanel", Color = new Rgba(1f, 1f, 1f, 0.6f) });
        UiElement picture = Root.Add(new UiElement(name + "Picture"));
        picture.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(120f, 120f));
        picture.Add(new UiImage(name + "Body", "Chest") { PreserveAspect = true }).Stretch();
        picture.Add(new UiImage(name + "Tint", "Chest_tint") { PreserveAspect = true, Color = CardsManager.Get.GetColor(rarity) }).Stretch();
        UiText title = CardsUi.Text(Root, name + "Name", "", new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(220f, 30f), 23f, CardsManager.Get.GetColor(rarity));
        // The largest number of packs among the chests of this rarity, for the "up to" line. Max
        // throws on an empty sequence, so the catalogue must hold at least one chest of the
        // rarity.
        int packs = CardsManager.Get.Catalogue.Chests.Where(c => c.ChestRarity == rarity).Max(c => c.Packs.Length);
        CardsTexts texts = CardsTexts.Current;
        texts.Bind(title, "Cards.ChestName", texts.Rarity(rarity));
        UiText upTo = CardsUi.Text(Root, name + "Packs", "", new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(220f, 24f), 18f, CardsUi.MUTED);
        texts.Bind(upTo, "Cards.UpTo", packs);
        BuyButton = CardsUi.Button(Root, name + "Buy", "", new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(190f, 56f), 24f);
        BuyButton.Clicked += OnClickChest;
        mPrice = BuyButton.Label!;
        Price = CardsManager.Get.GetChestPrice(rarity);
        // A paid offer gets its gem icon and number once, here; the label of a free one depends on
        // the day and is bound in Show.
        if (Price > 0)
        {
            UiImage gem = BuyButton.Add(new UiImage(name + "Gem", "IconGems") { PreserveAspect = true });
            gem.SetFixed(new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(30f, 30f));
            mPrice.Text = Price.ToString(CultureInfo.InvariantCulture);
        }
        // Takes the same spot as the buy button; Show makes just one of the two visible.
        mLoginNotice = CardsUi.Text(Root, name + "Login", "Cards.SignIn", new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(200f, 40f), 19f, CardsUi.MUTED);
        mTip = CardsUi.Text(Root, name + "Tip", "Cards.TooFewGems", new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(220f, 28f), 19f, CardsUi.WARN);
        mTip.Visible = false;
    }

    public CardRarity Rarity { get; }

    public int Price { get; }

    public UiPanel Root { get; }

    public UiButton BuyButton { get; }

    public bool IsTipShown => mTip.Visible;

    /// <summary>Refreshes the offer when the shop is shown.</summary>
    public void Show()
    {
        // A missing BackEnd counts as signed out.
        bool signedIn = mApp.Singletons.Get<BackEnd>()?.IsLoggedIn() ?? false;
        mLoginNotice.Visible = !signedIn;
        BuyButton.Visible = signedIn;
        // Keeps the button off while a purchase is still running, including one begun from
        // elsewhere.
        BuyButton.Interactable = !CardPurchases.Get.IsBusy;
        if (Price == 0)
        {
            CardsTexts.Current.Bind(mPrice, IsFreeChestDue() ? "Cards.ShopFree" : "Cards.ShopTaken");
        }
    }

    private ProfileSettings Settings => new(mApp.Settings, mApp.Log);

    /// <summary>
    /// Due only when strictly more than 24 hours lie between the stored time and local now: 23 or
    /// exactly 24 hours give false, 25 give true.
    /// </summary>
    private bool IsFreeChestDue() => WallClock.LocalNow(mApp) - Settings.GetFreeDay() > TimeSpan.FromDays(1);

    public void OnClickChest()
    {
        ICardsProfile? profile = mApp.Singletons.Get<ICardsProfile>();
        if (profile == null || !profile.IsNetworkReachable())
        {
            return;
        }
        if (Price == 0)
        {
            // Checked again at the tap, because the label only tells how things stood at the last
            // Show or tap.
            if (IsFreeChestDue())
            {
                mApp.Singletons.Get<IGameAnalytics>()?.LogBuyCardOrChest("Chest_" + Rarity, 0);
                // Stored before the chest opens, so a second tap finds the offer taken and opens
                // nothing.
                Settings.SetFreeDay(WallClock.LocalNow(mApp));
                ChestOpener.Get.OpenChest(Rarity);
            }
            CardsTexts.Current.Bind(mPrice, "Cards.ShopTaken");
            return;
        }
        // Answers from the profile's gem count without a backend call; the purchase can still come
        // back with TooFewGems, handled in the callback.
        if (profile.Gems < Price)
        {
            ShowTip();
            return;
        }
        // Must come before BuyChest: if the callback ran at once, disabling afterwards would leave
        // the button off.
        BuyButton.Interactable = false;
        CardPurchases.Get.BuyChest(Rarity, (result, draw) =>
        {
            BuyButton.Interactable = true;
            if (result == PurchaseResult.Done && draw != null)
            {
                ChestOpener.Get.ShowBoughtChest(draw);
            }
            else if (result == PurchaseResult.TooFewGems)
            {
                ShowTip();
            }
        });
    }

    private void ShowTip()
    {
        mTip.Visible = true;
        // Restarts the countdown. With taps at 0 and 1 second the tip stays until 2.5; without the
        // stop, the first routine would hide it at 1.5.
        mApp.Routines.Stop(mHideTip);
        mHideTip = mApp.Routines.Start(HideTipLater(), this);
    }

    private IEnumerator<Wait> HideTipLater()
    {
        yield return Wait.RealSeconds(TIP_SECONDS);
        mTip.Visible = false;
    }

    /// <summary>
    /// Hides the tip at once; a countdown still running merely hides it again.
    /// </summary>
    public void CloseTip() => mTip.Visible = false;
}
