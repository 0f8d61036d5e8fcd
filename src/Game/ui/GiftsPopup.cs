using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The gifts popup: the timed gift on top, then the daily chain of video gifts — collected ones ticked, the next
/// one collectable, the later ones waiting — and when the chain starts again. The chain's place and the timers
/// live in the stored settings, so they go on across restarts.
/// </summary>
/// <remarks>Lifecycle: the settings are handed over before the object wakes; <c>Awake</c> reads the chain and
/// builds the popup; each frame the chain's day and the timed gift are checked.</remarks>
public sealed class GiftsPopup : Component
{
    public const string CANVAS = "GiftsPopup";
    private const float ROW_HEIGHT = 58f;

    private readonly List<Gift> mChain = new();
    private UiText mResetText = null!;
    private UiText mMessage = null!;
    private int mCurrentIndex;
    private long mShownResetSecond = -1;
    private long mShownGiftSecond = -1;

    public ChestSettings Settings { get; set; } = null!;

    public ChestTimers Timers { get; private set; } = null!;

    public UiCanvas Canvas { get; private set; } = null!;

    public Gift TimedGift { get; private set; } = null!;

    public IReadOnlyList<Gift> Chain => mChain;

    /// <summary>Chain gifts collected since the last reset.</summary>
    public int CurrentIndex => mCurrentIndex;

    public bool IsOpen => Canvas.Visible;

    protected override void Awake()
    {
        Timers = new ChestTimers(App.Settings, App.Log, Settings.FreeChestHours, Settings.TimedGift.Hours);
        float height = 200f + (Settings.ChainGifts.Length + 1) * (ROW_HEIGHT + 8f);
        (Canvas, UiPanel panel) = CardsUi.Modal(App.Ui, CANVAS, 45, new Vector2(620f, height));
        CardsUi.Text(panel, "GiftsTitle", "Cards.Gifts", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(400f, 40f), 32f, CardsUi.LIGHT);
        UiButton close = CardsUi.Button(panel, "GiftsClose", "Cards.Close", new Vector2(1f, 0f), new Vector2(-76f, 40f), new Vector2(110f, 46f), 22f);
        close.Clicked += Close;
        float y = 96f;
        TimedGift = new Gift(App, this, panel, "TimedGift", Settings.TimedGift, freeGems: true, index: 0);
        TimedGift.Root.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, y + ROW_HEIGHT / 2f), new Vector2(560f, ROW_HEIGHT));
        y += ROW_HEIGHT + 22f;
        CardsUi.Text(panel, "ChainTitle", "Cards.TodayGifts", new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(400f, 28f), 21f, CardsUi.MUTED);
        y += 24f;
        for (int i = 0; i < Settings.ChainGifts.Length; i++)
        {
            var gift = new Gift(App, this, panel, "ChainGift_" + i, Settings.ChainGifts[i], freeGems: false, index: i + 1);
            gift.Root.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, y + ROW_HEIGHT / 2f), new Vector2(560f, ROW_HEIGHT));
            y += ROW_HEIGHT + 8f;
            mChain.Add(gift);
        }
        mResetText = CardsUi.Text(panel, "GiftsReset", "", new Vector2(0.5f, 1f), new Vector2(0f, -58f), new Vector2(400f, 28f), 20f, CardsUi.MUTED);
        mMessage = CardsUi.Text(panel, "GiftsMessage", "", new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(500f, 26f), 18f, CardsUi.WARN);
        Timers.ResetChainIfDue(WallClock.UtcNow(App));
        mCurrentIndex = Timers.ChainIndex;
        DrawChain();
    }

    public void Open()
    {
        mMessage.Text = "";
        Canvas.Visible = true;
        Canvas.SetAsLastSibling();
    }

    public void Close() => Canvas.Visible = false;

    public void ShowMessage(string text) => mMessage.Text = text;

    /// <summary>A chain gift was collected: the chain's place is stored and the chain redrawn.</summary>
    public void NotifyVideoWatched(int index)
    {
        Timers.SetChainIndex(index);
        mCurrentIndex = index;
        DrawChain();
    }

    private void DrawChain()
    {
        for (int i = 0; i < mChain.Count; i++)
        {
            mChain[i].Draw(collected: i < mCurrentIndex, collectable: i == mCurrentIndex);
        }
    }

    protected override void Update()
    {
        DateTime now = WallClock.UtcNow(App);
        if (Timers.ResetChainIfDue(now))
        {
            NotifyVideoWatched(0);
        }
        TimeSpan reset = Timers.ChainResetRemaining(now);
        long resetSecond = (long)reset.TotalSeconds;
        if (resetSecond != mShownResetSecond)
        {
            mShownResetSecond = resetSecond;
            mResetText.Text = CardsTexts.Current.Format("Cards.ResetsIn", CardsTexts.Current.Countdown(reset));
        }
        if (Timers.IsGiftReady(now))
        {
            if (mShownGiftSecond != 0)
            {
                mShownGiftSecond = 0;
                TimedGift.Draw(collected: false, collectable: true);
            }
            return;
        }
        TimeSpan gift = Timers.GiftRemaining(now);
        long giftSecond = (long)gift.TotalSeconds;
        if (giftSecond != mShownGiftSecond)
        {
            mShownGiftSecond = giftSecond;
            TimedGift.DrawWaiting(CardsTexts.Current.Countdown(gift));
        }
    }
}
