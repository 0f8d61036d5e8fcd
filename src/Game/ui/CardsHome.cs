using System.Globalization;
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The cards' corner of the home screen: the gem counter, the chest shop and gifts buttons, the free chest, the
/// card slots (which open the inventory), and the reminder line once the free chest is due. Shown while the
/// home screen is.
/// </summary>
/// <remarks>Lifecycle: the settings and <see cref="IsHomeShown"/> are handed over before the object wakes;
/// <c>Awake</c> builds the corner and the popups; each frame it follows the home screen and the gems.</remarks>
public sealed class CardsHome : Component
{
    public const string CANVAS = "CardsHome";
    public const float MARGIN = 24f;
    /// <summary>The corner stands clear of the banner strip along the bottom.</summary>
    public const float BOTTOM = HouseBanner.HEIGHT + 18f;
    public const float SLOTS_WIDTH = 3f * Card.WIDTH + 2f * CardsSlots.SLOT_GAP + 40f;
    public const float CORNER_HEIGHT = Card.HEIGHT + 110f;

    private UiText mGems = null!;
    private UiPanel mReminder = null!;
    private int mShownGems = -1;
    private float mNextReminderCheck;

    public ChestSettings Settings { get; set; } = null!;

    /// <summary>Whether the home screen shows; the corner follows it.</summary>
    public Func<bool> IsHomeShown { get; set; } = () => true;

    /// <summary>The home screen's column for further buttons; none puts them at the corner's top right.</summary>
    public UiElement? ButtonColumn { get; set; }

    /// <summary>The first sign-in's welcome with a free chest: the profile shows <see cref="Welcome"/> when the
    /// account has no card; its canvas shows only with the home screen.</summary>
    public UiCanvas WelcomeChest { get; private set; } = null!;

    public UiElement Welcome { get; private set; } = null!;

    public UiCanvas Canvas { get; private set; } = null!;

    public CardsSlots Slots { get; private set; } = null!;

    public CardsInventory Inventory { get; private set; } = null!;

    public FreeChest FreeChest { get; private set; } = null!;

    public GiftsPopup Gifts { get; private set; } = null!;

    public ChestShop Shop { get; private set; } = null!;

    public UiButton ChestsButton { get; private set; } = null!;

    /// <summary>A card popup that dims the home screen is open (inventory, chest shop, gifts, a chest opening).</summary>
    public bool IsPopupOpen => Inventory.IsOpen || Shop.IsOpen || Gifts.IsOpen || ChestOpener.Get is { IsOpen: true };

    public UiButton GiftsButton { get; private set; } = null!;

    /// <summary>The sequel's store page; the first press for a cloud account also gives gems (<see cref="CrossPromo"/>).</summary>
    public UiButton SequelButton { get; private set; } = null!;

    private UiPanel mSequelBadge = null!;
    private UiText mSequelReward = null!;

    protected override void Awake()
    {
        Canvas = App.Ui.CreateCanvas(CANVAS, 22);
        Canvas.Stretch();
        Inventory = new CardsInventory(App);
        Shop = new ChestShop(App);

        UiPanel slotsPanel = Canvas.Add(new UiPanel("CardsSlotsPanel") { SpriteName = "UiPanel", Color = CardsUi.PANEL, BlocksPointer = true });
        slotsPanel.SetFixed(new Vector2(1f, 1f), new Vector2(-MARGIN - SLOTS_WIDTH / 2f, -BOTTOM - CORNER_HEIGHT / 2f), new Vector2(SLOTS_WIDTH, CORNER_HEIGHT));
        UiElement slotsHolder = slotsPanel.Add(new UiElement("CardsSlotsHolder"));
        slotsHolder.Stretch(0f, 14f, 0f, 0f);
        Slots = new CardsSlots(App, slotsHolder, Inventory);

        UiElement chestHolder = Canvas.Add(new UiElement("FreeChestHolder"));
        chestHolder.SetFixed(new Vector2(1f, 1f), new Vector2(-MARGIN - SLOTS_WIDTH - 16f - 115f, -BOTTOM - CORNER_HEIGHT / 2f), new Vector2(230f, CORNER_HEIGHT));
        FreeChest = GameObject.AddComponent(new FreeChest { Settings = Settings, Parent = chestHolder });
        Gifts = GameObject.AddComponent(new GiftsPopup { Settings = Settings });

        UiPanel gemsPlate = Canvas.Add(new UiPanel("GemsPlate") { SpriteName = "UiPanel", Color = CardsUi.PANEL });
        gemsPlate.SetFixed(new Vector2(1f, 0f), new Vector2(-250f, 52f), new Vector2(170f, 56f));
        UiImage gemIcon = gemsPlate.Add(new UiImage("GemsIcon", "IconGems") { PreserveAspect = true });
        gemIcon.SetFixed(new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(40f, 40f));
        mGems = CardsUi.Text(gemsPlate, "GemsText", "0", new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(100f, 40f), 28f, CardsUi.LIGHT, TextAlignment.Left);

        BuildWelcomeChest();
        ChestsButton = IconButton("ChestsButton", "Cards.Chests", "IconChest", 0);
        ChestsButton.Clicked += Shop.Open;
        GiftsButton = IconButton("GiftsButton", "Cards.Gifts", "IconGift", 1);
        GiftsButton.Clicked += Gifts.Open;
        SequelButton = IconButton("SequelButton", "Cards.Sequel", "IconGems", 2);
        SequelButton.Clicked += () => App.Singletons.Get<CrossPromo>()?.OnClickPlayWithReward();
        // A tab on the button's top edge, clear of its picture: the gems the first press gives.
        mSequelBadge = SequelButton.Add(new UiPanel("SequelRewardBadge") { SpriteName = "UiPanel", Color = CardsUi.PANEL, Visible = false });
        mSequelBadge.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 3f), new Vector2(56f, 18f));
        mSequelReward = CardsUi.Text(mSequelBadge, "SequelReward", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52f, 16f), 14f, new Rgba(1f, 0.86f, 0.35f, 1f));

        mReminder = Canvas.Add(new UiPanel("FreeChestReminder") { SpriteName = "UiPanel", Color = CardsUi.PANEL, Visible = false });
        // The line sits left of the gems along the top, clear of the welcome and of the corner.
        mReminder.SetFixed(new Vector2(1f, 0f), new Vector2(-535f, 52f), new Vector2(370f, 50f));
        // The stored reminder's text is the notification's; the line speaks the player's language.
        CardsUi.Text(mReminder, "FreeChestReminderText", "Cards.FreeChestReminder", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(350f, 36f), 22f, new Rgba(1f, 0.86f, 0.35f, 1f));
        ChestOpener.Get.Closed += Shop.Refresh;
    }

    // Over the world beside the home screen's column, not over it: Play stays in reach.
    private void BuildWelcomeChest()
    {
        WelcomeChest = App.Ui.CreateCanvas("WelcomeChest", 23);
        WelcomeChest.Stretch();
        Welcome = WelcomeChest.Add(new UiElement("WelcomeHolder") { Visible = false });
        Welcome.Stretch();
        UiPanel panel = Welcome.Add(new UiPanel("WelcomePanel") { SpriteName = "UiPanel", Color = CardsUi.PANEL, BlocksPointer = true });
        panel.SetFixed(new Vector2(1f, 0f), new Vector2(-MARGIN - 360f, 222f), new Vector2(480f, 250f));
        CardsUi.Text(panel, "WelcomeTitle", "Cards.Welcome", new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(440f, 40f), 28f, CardsUi.LIGHT);
        CardsUi.Text(panel, "WelcomeText", "Cards.WelcomeText", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(440f, 28f), 18f, CardsUi.MUTED);
        UiElement picture = panel.Add(new UiElement("WelcomeChestPicture"));
        picture.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 128f), new Vector2(84f, 84f));
        picture.Add(new UiImage("WelcomeChestBody", "Chest") { PreserveAspect = true }).Stretch();
        picture.Add(new UiImage("WelcomeChestTint", "Chest_tint") { PreserveAspect = true, Color = CardsManager.Get.GetColor(CardRarity.Common) }).Stretch();
        UiButton open = CardsUi.Button(panel, "WelcomeOpen", "Cards.Open", new Vector2(0.5f, 1f), new Vector2(0f, -38f), new Vector2(180f, 52f), 24f);
        open.Clicked += () =>
        {
            Welcome.Visible = false;
            ChestOpener.Get.OpenChest(CardRarity.Common);
        };
        if (App.Singletons.Get<PlayerData>() is { } profile)
        {
            profile.FreeChestCanvas = Welcome;
        }
    }

    // A square button of the right-hand column: a picture over its name.
    private UiButton IconButton(string name, string label, string icon, int row)
    {
        UiButton button = (ButtonColumn ?? Canvas).Add(new UiButton(name) { SpriteName = "UiButton", DisabledColor = CardsUi.DISABLED });
        UiImage picture = button.Add(new UiImage(name + "Icon", icon) { PreserveAspect = true });
        UiText text = button.Add(new UiText(name + "Label", "") { FontSize = 16f, Color = CardsUi.INK });
        CardsTexts.Of(App).Bind(text, label);
        HomeScreen.PlaceColumnButton(button, picture, text, row);
        if (ButtonColumn == null)
        {
            // Without the home screen's column (tests, the card screens alone) the button stands at the right edge.
            button.SetFixed(new Vector2(1f, 0f), new Vector2(-MARGIN - 48f, 24f + HomeScreen.COLUMN_BUTTON.Y / 2f + 2f + row * HomeScreen.COLUMN_ROW),
                HomeScreen.COLUMN_BUTTON);
        }
        button.Label = text;
        return button;
    }

    protected override void Update()
    {
        bool shown = IsHomeShown();
        Canvas.Visible = shown;
        WelcomeChest.Visible = shown;
        if (!shown)
        {
            return;
        }
        // The sequel's reward shows until the account has taken it.
        int reward = App.Singletons.Get<CrossPromo>()?.Settings.SequelReward ?? 0;
        bool rewardWaits = reward > 0 && App.Singletons.Get<PlayerData>() is { HasSequelReward: false };
        mSequelBadge.Visible = rewardWaits;
        if (rewardWaits && mSequelReward.Text.Length == 0)
        {
            mSequelReward.Text = "+" + reward.ToString(CultureInfo.InvariantCulture);
        }
        int gems = App.Singletons.Get<ICardsProfile>()?.Gems ?? 0;
        if (gems != mShownGems)
        {
            mShownGems = gems;
            mGems.Text = gems.ToString(CultureInfo.InvariantCulture);
        }
        // The reminder is read from the stored settings about once a second.
        float now = App.Time.RealTimeSinceStartup;
        if (now < mNextReminderCheck)
        {
            return;
        }
        mNextReminderCheck = now + 1f;
        mReminder.Visible = FreeChest.IsReady && FreeChest.DueReminder() != null;
    }
}
