using System.Globalization;
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// One video gift: gems, or a chest when it gives no gems, for watching a rewarded video (at once for a player
/// without ads). The timed gift comes back after its own period; a gift of the daily chain moves the chain on.
/// Without network, or without a video to show, a tap does nothing and the gift stays collectable.
/// </summary>
public sealed class Gift
{
    /// <summary>A completion reported this long after the video closed still rewards.</summary>
    public const float LATE_COMPLETION_SECONDS = 3f;

    private readonly App mApp;
    private readonly GiftsPopup mPopup;
    private readonly UiText mCollected;
    private readonly UiText mLabel;
    private AdsMobile? mAds;
    private RoutineHandle mLateCompletion;

    public Gift(App app, GiftsPopup popup, UiElement parent, string name, GiftSettings settings, bool freeGems, int index)
    {
        mApp = app;
        mPopup = popup;
        Settings = settings;
        FreeGems = freeGems;
        Index = index;
        Root = parent.Add(new UiPanel(name) { SpriteName = "UiPanel", Color = new Rgba(1f, 1f, 1f, 0.6f) });
        UiElement icon = Root.Add(new UiElement(name + "Icon"));
        icon.SetFixed(new Vector2(0f, 0.5f), new Vector2(46f, 0f), new Vector2(46f, 46f));
        if (settings.Gems > 0)
        {
            icon.Add(new UiImage(name + "Gems", "IconGems") { PreserveAspect = true }).Stretch();
        }
        else
        {
            icon.Add(new UiImage(name + "Chest", "Chest") { PreserveAspect = true }).Stretch();
            icon.Add(new UiImage(name + "ChestTint", "Chest_tint") { PreserveAspect = true, Color = CardsManager.Get.GetColor(settings.ChestRarity) }).Stretch();
        }
        mLabel = CardsUi.Text(Root, name + "Label", "", new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(200f, 32f), 24f, CardsUi.LIGHT, TextAlignment.Left);
        CardsTexts texts = CardsTexts.Current;
        if (settings.Gems > 0)
        {
            texts.Bind(mLabel, "Cards.GiftGems", settings.Gems);
        }
        else
        {
            texts.Bind(mLabel, "Cards.ChestName", texts.Rarity(settings.ChestRarity));
        }
        CollectButton = CardsUi.Button(Root, name + "Collect", "Cards.Watch", new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(150f, 44f), 22f);
        CollectButton.Clicked += OnClickCollect;
        mCollected = CardsUi.Text(Root, name + "Collected", "Cards.Collected", new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(170f, 40f), 21f, CardsUi.GOOD);
        mCollected.Visible = false;
        Countdown = CardsUi.Text(Root, name + "Countdown", "", new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(190f, 40f), 19f, CardsUi.MUTED);
        Countdown.Visible = false;
    }

    public GiftSettings Settings { get; }

    /// <summary>The timed gift (true) or a gift of the daily chain.</summary>
    public bool FreeGems { get; }

    /// <summary>For a chain gift: the chain position reported once it is collected (its position plus one).</summary>
    public int Index { get; }

    public UiPanel Root { get; }

    public UiButton CollectButton { get; }

    public UiText Countdown { get; }

    public bool IsCollected => mCollected.Visible;

    /// <summary>Shows the gift as collected, collectable now, or waiting for an earlier one.</summary>
    public void Draw(bool collected, bool collectable)
    {
        mCollected.Visible = collected;
        CollectButton.Visible = !collected;
        CollectButton.Interactable = collectable;
        Countdown.Visible = false;
    }

    /// <summary>The timed gift waits: its countdown instead of the button.</summary>
    public void DrawWaiting(string remaining)
    {
        mCollected.Visible = false;
        CollectButton.Visible = false;
        Countdown.Visible = true;
        Countdown.Text = CardsTexts.Current.Format("Cards.CollectIn", remaining);
    }

    public void OnClickCollect()
    {
        ICardsProfile? profile = mApp.Singletons.Get<ICardsProfile>();
        if (profile == null || !profile.IsNetworkReachable())
        {
            mPopup.ShowMessage(CardsTexts.Current["Cards.NoConnection"]);
            return;
        }
        mAds = mApp.Singletons.Get<AdsMobile>();
        if (mAds == null && !profile.NoAds)
        {
            return;
        }
        if (mAds != null)
        {
            mAds.AdCompleted += EarnVideoGems;
            mAds.AdHidden += OnVideoHidden;
        }
        if (profile.NoAds)
        {
            EarnVideoGems();
        }
        else if (!mAds!.ShowRewardedVideo(Settings.VideoName))
        {
            Unsubscribe();
            mPopup.ShowMessage(CardsTexts.Current["Cards.NoVideo"]);
        }
    }

    private void OnVideoHidden()
    {
        if (mAds != null)
        {
            mAds.AdHidden -= OnVideoHidden;
        }
        mApp.Routines.Stop(mLateCompletion);
        mLateCompletion = mApp.Routines.Start(UnsubscribeLater(), this);
    }

    private IEnumerator<Wait> UnsubscribeLater()
    {
        yield return Wait.RealSeconds(LATE_COMPLETION_SECONDS);
        if (mAds != null)
        {
            mAds.AdCompleted -= EarnVideoGems;
        }
    }

    private void Unsubscribe()
    {
        if (mAds != null)
        {
            mAds.AdCompleted -= EarnVideoGems;
            mAds.AdHidden -= OnVideoHidden;
        }
    }

    /// <summary>The video was watched: the gift is given and its timer or the chain moves on.</summary>
    private void EarnVideoGems()
    {
        Unsubscribe();
        mApp.Routines.Stop(mLateCompletion);
        mCollected.Visible = true;
        CollectButton.Visible = false;
        if (FreeGems)
        {
            mPopup.Timers.CollectGift(WallClock.UtcNow(mApp));
        }
        else
        {
            mPopup.NotifyVideoWatched(Index);
        }
        if (Settings.Gems <= 0)
        {
            ChestOpener.Get.OpenChest(Settings.ChestRarity);
            return;
        }
        mApp.Singletons.Get<ICardsProfile>()?.AddGems(Settings.Gems);
        mApp.Singletons.Get<IGameAnalytics>()?.LogEarnGems(Settings.Gems, Settings.VideoName);
        mApp.Singletons.Get<BackEnd>()?.AddGems(Settings.Gems);
    }
}
