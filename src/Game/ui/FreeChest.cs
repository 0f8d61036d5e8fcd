using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The free chest of the home screen: a Common chest every few hours. Its button counts down ("3小时 20分") and
/// reads "免费宝箱！" once the chest is due; opening it needs a signed-in account and starts the period again.
/// The desktop reminder "Free chest available!" is scheduled for the moment it is due.
/// </summary>
/// <remarks>Lifecycle: the settings and the parent element are handed over before the object wakes; <c>Awake</c>
/// builds the widget; the first <c>OnEnable</c> starts the timer; each frame while not due refreshes the text
/// when the shown second changes.</remarks>
public sealed class FreeChest : Component
{
    public const string REMINDER = "FreeChest";
    public const string REMINDER_TEXT = "Free chest available!";

    private ChestTimers mTimers = null!;
    private DesktopReminders mReminders = null!;
    private bool mStarted;
    private long mShownSecond = -1;

    public ChestSettings Settings { get; set; } = null!;

    /// <summary>Where the widget goes (the home screen's card corner).</summary>
    public UiElement Parent { get; set; } = null!;

    public UiPanel Root { get; private set; } = null!;

    public UiButton Button { get; private set; } = null!;

    public UiText TimeText { get; private set; } = null!;

    public bool IsReady { get; private set; }

    protected override void Awake()
    {
        mTimers = new ChestTimers(App.Settings, App.Log, Settings.FreeChestHours, Settings.TimedGift.Hours);
        mReminders = new DesktopReminders(App.Settings);
        Root = Parent.Add(new UiPanel("FreeChest") { SpriteName = "UiPanel", Color = CardsUi.PANEL, BlocksPointer = true });
        Root.Stretch();
        CardsUi.Text(Root, "FreeChestTitle", "Cards.FreeChest", new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(200f, 30f), 23f, CardsUi.LIGHT);
        UiElement picture = Root.Add(new UiElement("FreeChestPicture"));
        picture.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 104f), new Vector2(110f, 110f));
        picture.Add(new UiImage("FreeChestBody", "Chest") { PreserveAspect = true }).Stretch();
        picture.Add(new UiImage("FreeChestTint", "Chest_tint") { PreserveAspect = true, Color = CardsManager.Get.GetColor(CardRarity.Common) }).Stretch();
        TimeText = CardsUi.Text(Root, "FreeChestTime", "", new Vector2(0.5f, 1f), new Vector2(0f, -88f), new Vector2(200f, 28f), 21f, CardsUi.MUTED);
        Button = CardsUi.Button(Root, "FreeChestOpen", "Cards.Open", new Vector2(0.5f, 1f), new Vector2(0f, -42f), new Vector2(170f, 52f), 24f);
        Button.Clicked += OpenChest;
        Button.Interactable = false;
    }

    protected override void OnEnable()
    {
        if (mStarted)
        {
            return;
        }
        mStarted = true;
        DateTime now = WallClock.UtcNow(App);
        if (mTimers.StartFreeChest(now))
        {
            mReminders.Schedule(REMINDER, REMINDER_TEXT, now + TimeSpan.FromHours(Settings.FreeChestHours));
        }
    }

    protected override void Update()
    {
        if (IsReady)
        {
            return;
        }
        DateTime now = WallClock.UtcNow(App);
        if (mTimers.IsFreeChestReady(now))
        {
            MakeReady();
            return;
        }
        TimeSpan remaining = mTimers.FreeChestRemaining(now);
        long second = (long)remaining.TotalSeconds;
        if (second != mShownSecond)
        {
            mShownSecond = second;
            TimeText.Text = CardsTexts.Current.Countdown(remaining);
        }
    }

    private void MakeReady()
    {
        Button.Interactable = true;
        IsReady = true;
        CardsTexts.Current.Bind(TimeText, "Cards.FreeChestReady");
        TimeText.Color = new Rgba(1f, 0.86f, 0.35f, 1f);
    }

    /// <summary>The reminder line's text while it is due, otherwise none.</summary>
    public string? DueReminder() => mReminders.DueText(REMINDER, WallClock.UtcNow(App));

    /// <summary>Opens the due chest; nothing happens before the account is signed in.</summary>
    public void OpenChest()
    {
        if (!IsReady || App.Singletons.Get<BackEnd>() is not { } backEnd || !backEnd.IsLoggedIn())
        {
            return;
        }
        Button.Interactable = false;
        IsReady = false;
        mShownSecond = -1;
        TimeText.Color = CardsUi.MUTED;
        DateTime now = WallClock.UtcNow(App);
        mTimers.OpenFreeChest(now);
        ChestOpener.Get.OpenChest(CardRarity.Common);
        mReminders.Schedule(REMINDER, REMINDER_TEXT, now + TimeSpan.FromHours(Settings.FreeChestHours));
    }
}
