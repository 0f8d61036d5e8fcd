/*
 * Builds the account card once in Awake, hidden, and then only switches widgets on and off or
 * rewrites their texts. Update looks for the backend, the profile and the achievements manager
 * until each exists, then subscribes to its events. State comes down to a guest flag and a display
 * name, which ApplyLook turns into what is visible; the gem and achievement counts are written
 * separately. Open looks for services and refreshes before showing the canvas, and Close hides it
 * and raises Closed, which brings the home screen back when there is one.
 */
using System.Globalization;
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The account screen, opened from the home screen: the profile's name, gems and reached achievements, and the
/// cloud account. A guest sees why to sign in and the sign-in button; a signed-in player sees the address, the
/// player id in a field to select and copy, and the log-out button. Below: our pages and the featured channel.
/// The sign-in form (<see cref="SignInForm"/>) opens over it.
/// </summary>
public sealed class Account : Component
{
    public const string CANVAS = "AccountCanvas";
    public const string SIGN_IN_BUTTON = "AccountSignInButton";
    public const string LOG_OUT_BUTTON = "AccountLogOutButton";
    public const string CLOSE_BUTTON = "AccountCloseButton";

    /// <summary>
    /// The card's content keeps a margin of 40 on both sides: the close button starts at 820 - 164
    /// = 656 and is 124 wide, so it ends at 780, where the 740-wide line also ends.
    /// </summary>
    private const float CARD_W = 820f;
    private const float CARD_H = 560f;

    private Translator mTexts = null!;
    /// <summary>
    /// This and the next three fields stay null until Update finds the services, so every reader
    /// needs a fallback: 0 gems, "0/0", an empty id or address.
    /// </summary>
    private BackEnd? mBackEnd;
    private PlayerData? mProfile;
    private AchievementsManager? mAchievements;
    private Youtuber? mYoutuber;
    private Links mLinks = null!;
    private UiText mGemsLabel = null!;
    private UiText mAchievementsLabel = null!;
    private UiText mIdLabel = null!;
    /// <summary>
    /// Each link button is kept with its text key so that ApplyTexts can label it again after a
    /// language change.
    /// </summary>
    private readonly List<(UiButton Button, string Key)> mLinkButtons = new();
    private bool mGuest = true;
    /// <summary>
    /// Empty means no name is known, and ApplyLook then shows the translated "Account.Guest" text.
    /// </summary>
    private string mDisplayName = "";

    private const float HOME_BUTTON_W = 150f;

    /// <summary>The home screen whose column holds the account button; none in tests of the screen alone.</summary>
    public HomeScreen? Home { get; init; }

    public UiButton? HomeButton { get; private set; }

    public UiCanvas Canvas { get; private set; } = null!;
    public UiText Title { get; private set; } = null!;
    public UiText ProfileName { get; private set; } = null!;
    public UiText GemCount { get; private set; } = null!;
    public UiText AchievementsCount { get; private set; } = null!;
    public UiText Notice { get; private set; } = null!;
    public UiText SignedInAs { get; private set; } = null!;
    public UiButton SignInButton { get; private set; } = null!;
    public UiButton LogOutButton { get; private set; } = null!;
    public UiText GamerIdExplanation { get; private set; } = null!;
    public UiTextField GamerIdField { get; private set; } = null!;
    public UiButton CloseButton { get; private set; } = null!;
    public UiButton ChannelButton { get; private set; } = null!;
    public SignInForm Form { get; private set; } = null!;

    /// <summary>Shown as a guest: the sign-in button and the notice instead of log-out and the id's explanation.</summary>
    public bool IsGuestLook => mGuest;

    public bool IsOpen => Canvas.Visible;

    /// <summary>
    /// Raised by every call of Close, even when the screen was already hidden.
    /// </summary>
    public event Action? Closed;

    protected override void Awake()
    {
        mTexts = App.Singletons.Require<Translator>();
        mLinks = new Links(App, LinkSettings.LoadDefault());
        Canvas = App.Ui.CreateCanvas(CANVAS, 30);
        Canvas.Stretch();
        Canvas.Visible = false;
        // Stretched over the whole canvas and blocking the pointer, so clicks beside the card do
        // not reach what lies beneath.
        UiPanel shade = Canvas.Add(new UiPanel("AccountShade") { Color = MenuWidgets.SHADE, BlocksPointer = true });
        shade.Stretch();
        UiPanel card = shade.Add(new UiPanel("AccountCard") { SpriteName = "UiPanel", Color = Rgba.White });
        card.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CARD_W, CARD_H));
        Title = MenuWidgets.Text(card, "AccountTitle", 40f, 24f, 500f, 56f, 42f, MenuWidgets.GOLD);
        CloseButton = MenuWidgets.Button(card, CLOSE_BUTTON, CARD_W - 164f, 28f, 124f, 52f, 22f);
        CloseButton.Clicked += Close;

        UiImage crown = card.Add(new UiImage("AccountAvatar", "IconCrown") { PreserveAspect = true });
        MenuWidgets.Place(crown, 40f, 104f, 64f, 64f);
        ProfileName = MenuWidgets.Text(card, "AccountProfileName", 120f, 104f, 420f, 40f, 30f, Rgba.White);
        SignedInAs = MenuWidgets.Text(card, "AccountSignedInAs", 120f, 142f, 660f, 28f, 18f, MenuWidgets.GOOD);

        UiImage gem = card.Add(new UiImage("AccountGemIcon", "IconGems") { PreserveAspect = true });
        MenuWidgets.Place(gem, 40f, 196f, 40f, 40f);
        mGemsLabel = MenuWidgets.Text(card, "AccountGemsLabel", 92f, 196f, 180f, 40f, 20f, MenuWidgets.SOFT);
        GemCount = MenuWidgets.Text(card, "AccountGemCount", 272f, 196f, 120f, 40f, 28f, MenuWidgets.GEM);
        UiImage trophy = card.Add(new UiImage("AccountTrophyIcon", "IconTrophy") { PreserveAspect = true });
        MenuWidgets.Place(trophy, 420f, 196f, 40f, 40f);
        mAchievementsLabel = MenuWidgets.Text(card, "AccountAchievementsLabel", 472f, 196f, 180f, 40f, 20f, MenuWidgets.SOFT);
        AchievementsCount = MenuWidgets.Text(card, "AccountAchievementsCount", 652f, 196f, 130f, 40f, 28f, MenuWidgets.GOLD);

        // The guest's look and the signed-in look share the middle of the card.
        Notice = MenuWidgets.Text(card, "AccountNotice", 40f, 258f, 740f, 72f, 20f, MenuWidgets.SOFT);
        Notice.WordWrap = true;
        SignInButton = MenuWidgets.Button(card, SIGN_IN_BUTTON, 40f, 340f, 300f, 60f, 22f);
        // The lambda reads Form at the click, not here: Form is only assigned further down in
        // Awake, so passing Form.Open directly would fail on null.
        SignInButton.Clicked += () => Form.Open();
        GamerIdExplanation = MenuWidgets.Text(card, "AccountIdExplanation", 40f, 258f, 740f, 28f, 18f, MenuWidgets.SOFT);
        // A second reference to the same element, not another label: the text ApplyTexts gives
        // mIdLabel is the explanation that ApplyLook shows and hides.
        mIdLabel = GamerIdExplanation;
        GamerIdField = card.Add(new UiTextField("AccountGamerIdField") { SpriteName = "UiField", FontSize = 18f, TextColor = MenuWidgets.INK });
        MenuWidgets.Place(GamerIdField, 40f, 290f, 520f, 44f);
        // The field is there to select and copy the id; typing into it changes nothing.
        GamerIdField.Changed += _ => GamerIdField.SetTextWithoutNotify(CurrentGamerId());
        LogOutButton = MenuWidgets.Button(card, LOG_OUT_BUTTON, 40f, 350f, 220f, 56f, 22f);
        LogOutButton.Clicked += OnLogout;

        UiPanel line = card.Add(new UiPanel("AccountLinksLine") { Color = new Rgba(1f, 1f, 1f, 0.12f) });
        MenuWidgets.Place(line, 40f, 430f, 740f, 2f);
        float x = 40f;
        foreach ((string name, string key, Action open) in new (string, string, Action)[]
        {
            ("AccountHelp", "Account.Help", mLinks.OpenHelp),
            ("AccountPrivacy", "Account.Privacy", mLinks.OpenPrivacy),
            ("AccountTerms", "Account.Terms", mLinks.OpenTerms),
            ("AccountChangeLog", "Account.ChangeLog", mLinks.OpenChangeLog),
            ("AccountCopyright", "Account.Copyright", mLinks.OpenCopyright),
        })
        {
            UiButton button = MenuWidgets.Button(card, name, x, 446f, 140f, 40f, 16f);
            button.Clicked += open;
            mLinkButtons.Add((button, key));
            // 140 wide plus a gap of 10: the five buttons start at 40, 190, 340, 490 and 640, and
            // the last ends at 780, flush with the line above. A sixth would start at 790 and run
            // past the card's 820.
            x += 150f;
        }
        ChannelButton = MenuWidgets.Button(card, "AccountChannelButton", 40f, 496f, 290f, 40f, 16f);
        // Hidden from the start; Update hands the button to Youtuber once the backend exists.
        ChannelButton.Visible = false;

        Form = GameObject.AddComponent(new SignInForm { Host = Canvas });
        if (Home != null)
        {
            BuildHomeButton(Home);
        }
        // The player may have signed in through the form, so the guest flag and the counts are
        // read again when it closes.
        Form.Closed += Refresh;
        // ApplyLook, called from here, touches the widgets of both looks, so this has to stay
        // after all of them are created.
        ResetLook();
        GemCount.Text = "0";
        mTexts.Changed += ApplyTexts;
        ApplyTexts();
    }

    /// <summary>
    /// Services are looked up late, so only those Update really found have handlers to remove.
    /// </summary>
    protected override void OnDestroy()
    {
        mTexts.Changed -= ApplyTexts;
        mYoutuber?.Dispose();
        if (mBackEnd != null)
        {
            mBackEnd.DataLoaded -= OnDataLoaded;
        }
        if (mProfile != null)
        {
            mProfile.GemsChanged -= ShowGems;
        }
        if (mAchievements != null)
        {
            mAchievements.AchievementsReady -= ShowAchievements;
            mAchievements.AchievementsChanged -= ShowAchievements;
        }
    }

    // The services come up at their own pace (the backend client after the menus): each is followed once it exists.
    protected override void Update()
    {
        // The null test makes each block run once, which keeps a handler from being subscribed
        // twice.
        if (mBackEnd == null && App.Singletons.Get<BackEnd>() is { } backEnd)
        {
            mBackEnd = backEnd;
            backEnd.DataLoaded += OnDataLoaded;
            mYoutuber = new Youtuber(App, backEnd, ChannelButton);
            Form.Attach(backEnd);
        }
        if (mProfile == null && App.Singletons.Get<PlayerData>() is { } profile)
        {
            mProfile = profile;
            profile.GemsChanged += ShowGems;
            // Shown at once, since a change raised before the subscription would otherwise be
            // missed; the achievements below do the same.
            ShowGems();
        }
        if (mAchievements == null && App.Singletons.Get<AchievementsManager>() is { } achievements)
        {
            mAchievements = achievements;
            achievements.AchievementsReady += ShowAchievements;
            achievements.AchievementsChanged += ShowAchievements;
            ShowAchievements();
        }
    }

    private UiText? mHomeLabel;

    // The account's button sits in the home column beside the title, clear of the right-hand column and the cards.
    private void BuildHomeButton(HomeScreen home)
    {
        UiElement column = home.Title.Parent ?? home.Canvas;
        UiButton button = column.Add(new UiButton("AccountButton", "") { SpriteName = "UiButton" });
        // The right edge of the button falls exactly on HomeScreen.PANEL_WIDTH.
        MenuWidgets.Place(button, HomeScreen.PANEL_WIDTH - HOME_BUTTON_W, 10f, HOME_BUTTON_W, 54f);
        // The built-in label is hidden because the button draws its own icon and text side by
        // side; ApplyTexts fills mHomeLabel instead.
        button.Label!.Visible = false;
        UiImage picture = button.Add(new UiImage("AccountButtonIcon", "IconCrown") { PreserveAspect = true });
        picture.SetFixed(new Vector2(0f, 0.5f), new Vector2(30f, -2f), new Vector2(34f, 34f));
        mHomeLabel = button.Add(new UiText("AccountButtonText", "") { FontSize = 18f, Color = MenuWidgets.INK, Alignment = TextAlignment.Left });
        // The offset is the middle of the text: 54 + (150 - 62) / 2 = 98 with a width of 88, so it
        // covers 54 to 142 of the button's 150.
        mHomeLabel.SetFixed(new Vector2(0f, 0.5f), new Vector2(54f + (HOME_BUTTON_W - 62f) / 2f, -2f), new Vector2(HOME_BUTTON_W - 62f, 26f));
        button.Clicked += () =>
        {
            home.Canvas.Visible = false;
            Open();
        };
        Closed += home.ShowMainMenu;
        HomeButton = button;
    }

    public void Open()
    {
        // Picks up services that appeared since the last frame, so that Refresh already reads from
        // them.
        Update();
        Refresh();
        Canvas.Visible = true;
    }

    public void Close()
    {
        // The form goes first because the canvas is its host; Closed comes last, so listeners find
        // this screen already hidden.
        Form.Close();
        Canvas.Visible = false;
        Closed?.Invoke();
    }

    /// <summary>The guest look: sign-in and its notice; no log-out, no id; the name "Guest".</summary>
    public void ResetLook()
    {
        mGuest = true;
        mDisplayName = "";
        ApplyLook();
    }

    private void ApplyLook()
    {
        Notice.Visible = mGuest;
        SignInButton.Visible = mGuest;
        LogOutButton.Visible = !mGuest;
        GamerIdExplanation.Visible = !mGuest;
        GamerIdField.Visible = !mGuest;
        // A signed-in account without an address shows no line at all rather than one with a gap
        // in it.
        SignedInAs.Visible = !mGuest && SignedInAddress().Length > 0;
        SignedInAs.Text = mTexts.Format("Account.SignedInAs", SignedInAddress());
        ProfileName.Text = mDisplayName.Length == 0 ? mTexts["Account.Guest"] : mDisplayName;
        // Set without notifying, because the field's Changed handler writes the id back itself.
        GamerIdField.SetTextWithoutNotify(CurrentGamerId());
    }

    // The profile step of every cloud load: the signed-in look unless the account is still anonymous.
    private void OnDataLoaded(string displayName, string skins, int gems, Dictionary<string, int> cards, int slots, bool noAds, bool sequel)
    {
        // Only the name is taken from the load; gems and achievements arrive through their own
        // services' events.
        mGuest = mBackEnd?.IsGuest() ?? true;
        // Shown in either look: an anonymous account has its own name too ("Guest" and digits).
        mDisplayName = displayName;
        ApplyLook();
    }

    private void Refresh()
    {
        if (mBackEnd != null)
        {
            // Without a backend the flag keeps its last value. The display name is not read again
            // here; it changes only with a load or ResetLook.
            mGuest = mBackEnd.IsGuest();
        }
        ApplyLook();
        ShowGems();
        ShowAchievements();
    }

    /// <summary>The log-out button: the account signs out, the profile is forgotten, and a new anonymous account follows.</summary>
    public void OnLogout()
    {
        mBackEnd?.LogOut();
        mProfile?.ClearData();
        // Runs last because it reads the id and address from the backend again and must see what
        // LogOut left. It sets the guest look without asking; the next load decides by IsGuest.
        ResetLook();
    }

    private void ShowGems() => GemCount.Text = (mProfile?.Gems ?? 0).ToString(CultureInfo.InvariantCulture);

    private void ShowAchievements()
    {
        AchievementsManager? manager = mAchievements;
        // Reached over total, for example "3/20".
        AchievementsCount.Text = manager == null
            ? "0/0"
            : manager.UnlockedCount.ToString(CultureInfo.InvariantCulture) + "/" + manager.Count.ToString(CultureInfo.InvariantCulture);
    }

    private string CurrentGamerId() => mBackEnd?.GamerId ?? "";

    private string SignedInAddress() => mBackEnd?.SignedInAddress ?? "";

    private void ApplyTexts()
    {
        Title.Text = mTexts["Account.Title"];
        // Null when the screen was built without a home screen.
        if (mHomeLabel != null)
        {
            mHomeLabel.Text = mTexts["Menu.Account"];
        }
        CloseButton.Text = mTexts["Account.Close"];
        mGemsLabel.Text = mTexts["Account.Gems"];
        mAchievementsLabel.Text = mTexts["Account.Achievements"];
        Notice.Text = mTexts["Account.Notice"];
        SignInButton.Text = mTexts["Account.SignIn"];
        LogOutButton.Text = mTexts["Account.LogOut"];
        mIdLabel.Text = mTexts["Account.GamerId"];
        foreach ((UiButton button, string key) in mLinkButtons)
        {
            button.Text = mTexts[key];
        }
        // The guest name and the signed-in line are translated too but depend on the account's
        // state, so ApplyLook writes them again in the new language.
        ApplyLook();
    }
}
