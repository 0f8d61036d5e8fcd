/*
 * Runs the skin shop as a hidden canvas with a fixed row of ShopItem widgets that are refilled as
 * the player pages through the catalogue. The category and start index select the items, and
 * UpdateCategory turns them into widgets, arrows and tab highlights, so changes to either index
 * end in a call to it. Clicks in a widget come back here to Equip, Buy or UnlockBySocialAction.
 * Both unlocks meet in AddSkin, which records ownership, equips the skin and counts achievements.
 * The profile, cloud and analytics are looked up at each use and may be absent, in which case
 * those steps are skipped.
 */
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The skin shop: the catalogue by category in a row of <see cref="ShopItem"/> widgets with arrows, unlocking for
/// gems through the cloud (the local gems drop only once the cloud has charged) or by a social action (its page
/// opens in the browser), and equipping one skin per soldier type, saved in the profile at once. It also owns the
/// connection check that every gem-spending screen uses, with its no-connection panel.
/// </summary>
/// <remarks>Lifecycle: <c>Awake</c> registers the instance and builds the hidden canvas; the category tabs are
/// built at the first opening; the gem counter follows <see cref="PlayerData.GemsChanged"/> from the first
/// enable. Escape closes the shop.</remarks>
public sealed class Shop : Component
{
    public const string CANVAS = "ShopCanvas";
    public const string NO_CONNECTION_CANVAS = "NoConnectionCanvas";
    /// <summary>
    /// Both the number of widgets built and the size of the paging window; the row's width and the
    /// arrow limits are computed from it.
    /// </summary>
    public const int WIDGETS = 5;
    private const float ROW_TOP = 196f;
    private const float GAP = 18f;

    private readonly List<ShopItem> mItems = new();
    private readonly List<UiButton> mCategoryButtons = new();
    /// <summary>
    /// Index into the catalogue's categories and equally into mCategoryButtons, which holds a tab
    /// for each category, hidden ones included.
    /// </summary>
    private int mCategoryIndex;
    /// <summary>
    /// Catalogue position shown in the first widget. The arrow handlers keep it between 0 and the
    /// category's count minus WIDGETS, or at 0 for a shorter category.
    /// </summary>
    private int mStartIndex;
    /// <summary>
    /// Set once the gem event is subscribed, so that repeated enables and openings do not subscribe
    /// twice and OnDestroy knows whether there is anything to undo.
    /// </summary>
    private bool mFollowingGems;
    private ItemsManager mCatalogue = null!;

    public static Shop Get => App.RequireCurrent().Singletons.Require<Shop>();

    public UiCanvas Canvas { get; private set; } = null!;
    public UiText Title { get; private set; } = null!;
    public UiText Hint { get; private set; } = null!;
    public UiText GemsText { get; private set; } = null!;
    public UiButton CloseButton { get; private set; } = null!;
    public UiButton LeftArrow { get; private set; } = null!;
    public UiButton RightArrow { get; private set; } = null!;
    public UiElement CategoryRow { get; private set; } = null!;
    public UiCanvas NoConnectionCanvas { get; private set; } = null!;
    public UiPanel NoConnectionPanel { get; private set; } = null!;
    public UiText NoConnectionTitle { get; private set; } = null!;
    public UiText NoConnectionText { get; private set; } = null!;
    public UiButton NoConnectionClose { get; private set; } = null!;

    public IReadOnlyList<ShopItem> Items => mItems;

    public IReadOnlyList<UiButton> CategoryButtons => mCategoryButtons;

    public int CategoryIndex => mCategoryIndex;

    public int StartIndex => mStartIndex;

    public bool IsShopBuilt { get; private set; }

    public bool IsOpen => Canvas.Visible;

    /// <summary>Raised when the shop closes (the home screen shows its buttons again).</summary>
    public event Action? Closed;

    /// <summary>Raised when the shop opens.</summary>
    public event Action? Opened;

    internal Translator Texts { get; private set; } = null!;

    internal int Gems => App.Singletons.Get<PlayerData>()?.Gems ?? 0;

    internal bool IsSignedIn => App.Singletons.Get<BackEnd>()?.IsLoggedIn() ?? false;

    /// <summary>
    /// Looked up afresh each time and null while no PlayerData is registered; users of it have to
    /// handle that.
    /// </summary>
    private PlayerData? Profile => App.Singletons.Get<PlayerData>();

    /// <summary>
    /// Catalogue and translator are fetched first because later steps read them, and ApplyTexts
    /// runs last because it writes to elements created along the way.
    /// </summary>
    protected override void Awake()
    {
        App.Singletons.Register(this);
        mCatalogue = ItemsManager.For(App);
        Texts = App.Singletons.Require<Translator>();
        Canvas = App.Ui.CreateCanvas(CANVAS, 30);
        Canvas.Stretch();
        Canvas.Visible = false;
        UiPanel shade = Canvas.Add(new UiPanel("ShopShade") { Color = MenuWidgets.SHADE, BlocksPointer = true });
        shade.Stretch();
        UiElement frame = shade.Add(new UiElement("ShopFrame"));
        frame.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200f, 680f));
        Title = MenuWidgets.Text(frame, "ShopTitle", 40f, 14f, 600f, 60f, 48f, MenuWidgets.GOLD);
        Hint = MenuWidgets.Text(frame, "ShopHint", 40f, 72f, 800f, 28f, 19f, MenuWidgets.DIM);
        UiPanel gems = MenuWidgets.Card(frame, "ShopGemsPlate", 840f, 22f, 180f, 56f);
        UiImage gemIcon = gems.Add(new UiImage("ShopGemsIcon", "IconGems") { PreserveAspect = true });
        MenuWidgets.Place(gemIcon, 14f, 8f, 40f, 40f);
        GemsText = MenuWidgets.Text(gems, "ShopGemsText", 62f, 10f, 110f, 36f, 28f, MenuWidgets.GEM);
        CloseButton = MenuWidgets.Button(frame, "ShopCloseButton", 1036f, 22f, 124f, 56f, 24f);
        CloseButton.Clicked += CloseShop;
        CategoryRow = frame.Add(new UiElement("ShopCategories"));
        MenuWidgets.Place(CategoryRow, 40f, 116f, 1120f, 56f);
        // Centres the row in the 1200 wide frame: 5 widgets of 196 and 4 gaps of 18 make 1052,
        // which leaves 74 on either side. The left arrow then starts at x 0, and the right one at
        // 1144, ending exactly at the frame's edge with its width of 56.
        float rowWidth = WIDGETS * ShopItem.WIDTH + (WIDGETS - 1) * GAP;
        float left = (1200f - rowWidth) / 2f;
        for (int i = 0; i < WIDGETS; i++)
        {
            mItems.Add(new ShopItem(this, frame, i, left + i * (ShopItem.WIDTH + GAP), ROW_TOP));
        }
        LeftArrow = MenuWidgets.Button(frame, "ShopLeftArrow", left - 74f, ROW_TOP + 150f, 56f, 72f, 34f);
        LeftArrow.Text = "<";
        LeftArrow.Clicked += OnLeftArrowClick;
        RightArrow = MenuWidgets.Button(frame, "ShopRightArrow", left + rowWidth + 18f, ROW_TOP + 150f, 56f, 72f, 34f);
        RightArrow.Text = ">";
        RightArrow.Clicked += OnRightArrowClick;
        // Both arrows stay hidden until UpdateCategory knows how many items there are.
        LeftArrow.Visible = false;
        RightArrow.Visible = false;
        BuildNoConnection();
        Texts.Changed += ApplyTexts;
        // Sets the fixed texts. There are no tabs yet and the widgets have no item, so those parts
        // do nothing on this first call.
        ApplyTexts();
    }

    /// <summary>
    /// The profile may not be registered yet when this runs; OpenShop tries again.
    /// </summary>
    protected override void OnEnable() => FollowGems();

    protected override void OnDestroy()
    {
        Texts.Changed -= ApplyTexts;
        // Unsubscribes only if FollowGems had subscribed and the profile is still registered.
        // Without this the profile would keep calling a destroyed shop.
        if (mFollowingGems && Profile is { } profile)
        {
            profile.GemsChanged -= UpdateGems;
        }
        App.Singletons.Unregister(this);
    }

    private void FollowGems()
    {
        if (!mFollowingGems && Profile is { } profile)
        {
            profile.GemsChanged += UpdateGems;
            mFollowingGems = true;
        }
    }

    private void BuildNoConnection()
    {
        // A canvas of its own over every menu: the check serves the other gem-spending screens too.
        NoConnectionCanvas = App.Ui.CreateCanvas(NO_CONNECTION_CANVAS, 45);
        NoConnectionCanvas.Stretch();
        // This shade, not the canvas or the panel, is what gets shown and hidden; elsewhere it is
        // reached as NoConnectionPanel.Parent. Keep the panel its direct child.
        UiPanel shade = NoConnectionCanvas.Add(new UiPanel("ShopNoConnectionShade") { Color = new Rgba(0f, 0f, 0f, 0.55f), BlocksPointer = true, Visible = false });
        shade.Stretch();
        NoConnectionPanel = shade.Add(new UiPanel("ShopNoConnection") { SpriteName = "UiPanel", Color = Rgba.White, BlocksPointer = true });
        NoConnectionPanel.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 250f));
        NoConnectionTitle = MenuWidgets.Text(NoConnectionPanel, "ShopNoConnectionTitle", 24f, 24f, 472f, 44f, 32f, MenuWidgets.GOLD);
        NoConnectionText = MenuWidgets.Text(NoConnectionPanel, "ShopNoConnectionText", 24f, 80f, 472f, 70f, 21f, MenuWidgets.SOFT);
        NoConnectionText.WordWrap = true;
        NoConnectionClose = MenuWidgets.Button(NoConnectionPanel, "ShopNoConnectionClose", 170f, 170f, 180f, 56f, 24f);
        NoConnectionClose.Clicked += () => shade.Visible = false;
    }

    // ---- opening and closing ---------------------------------------------------------------------------------

    public void OpenShop()
    {
        // Second chance to subscribe, for a profile that was registered after the first enable.
        FollowGems();
        if (!IsShopBuilt)
        {
            BuildCategories();
        }
        Canvas.Visible = true;
        App.Singletons.Get<IGameAnalytics>()?.LogOpenShop("MainMenu");
        // Gems, ownership and cloud prices can change while the shop is closed, so the counter and
        // the row are refreshed at each opening. Category and scroll position are kept from the
        // last visit.
        UpdateGems();
        UpdateCategory();
        Opened?.Invoke();
    }

    public void CloseShop()
    {
        // Closing an already closed shop does nothing, so analytics and Closed fire once per
        // closing.
        if (!Canvas.Visible)
        {
            return;
        }
        Canvas.Visible = false;
        // The connection panel has its own canvas and would otherwise stay on screen after the
        // shop is gone.
        NoConnectionPanel.Parent!.Visible = false;
        App.Singletons.Get<IGameAnalytics>()?.LogShowMainMenu("Shop");
        Closed?.Invoke();
    }

    // One tab per category that has something to show, in catalogue order.
    private void BuildCategories()
    {
        IsShopBuilt = true;
        float x = 0f;
        for (int c = 0; c < mCatalogue.Categories.Count; c++)
        {
            // The click handler needs its own copy: a for loop's variable is shared by the
            // lambdas, and without the copy each tab would pass the final count as its category.
            int index = c;
            UiButton tab = MenuWidgets.Button(CategoryRow, "ShopCategory" + c, x, 0f, 170f, 54f, 22f);
            tab.Clicked += () => OnCategoryChanged(index);
            // An empty category keeps a hidden tab so that list positions still equal category
            // indices. It takes no room: x advances just for visible tabs, by 170 of width plus a
            // gap of 12.
            tab.Visible = mCatalogue.GetCategory(c).Count > 0;
            if (tab.Visible)
            {
                x += 182f;
            }
            mCategoryButtons.Add(tab);
        }
        int first = mCategoryButtons.FindIndex(b => b.Visible);
        // FindIndex gives -1 when no tab is visible; that becomes 0.
        mCategoryIndex = Math.Max(0, first);
        // The new tabs have no captions yet, as the earlier ApplyTexts call ran before they
        // existed.
        ApplyTexts();
    }

    public void OnCategoryChanged(int category)
    {
        // Back to the start, because the old position may lie past the end of the new category.
        mStartIndex = 0;
        mCategoryIndex = category;
        UpdateCategory();
    }

    public void OnLeftArrowClick()
    {
        mStartIndex = Math.Max(0, mStartIndex - 1);
        UpdateCategory();
    }

    public void OnRightArrowClick()
    {
        // Moves by one item and stops when the last item is in the last widget. With 7 items the
        // highest start is 2; with 3 items the inner Max turns -2 into 0.
        mStartIndex = Math.Min(Math.Max(0, mCatalogue.GetCategory(mCategoryIndex).Count - WIDGETS), mStartIndex + 1);
        UpdateCategory();
    }

    /// <summary>Fills the row with the current category from <see cref="StartIndex"/>.</summary>
    public void UpdateCategory()
    {
        IReadOnlyList<ShopItemInfo> list = mCatalogue.GetCategory(mCategoryIndex);
        LeftArrow.Visible = mStartIndex > 0;
        // Shown while items remain beyond the row: with 7 items at starts 0 and 1, but not at 2.
        RightArrow.Visible = mStartIndex < list.Count - WIDGETS;
        BackEnd? backEnd = App.Singletons.Get<BackEnd>();
        for (int i = 0; i < mItems.Count; i++)
        {
            int at = mStartIndex + i;
            if (at >= list.Count)
            {
                // Past the end of the category the widget is merely hidden; it keeps its former
                // item until the next Init.
                mItems[i].Root.Visible = false;
                continue;
            }
            ShopItemInfo info = list[at];
            // Only skins bought for gems take their price from the cloud; the others get 0, and
            // their widget shows the word for free instead of a number.
            uint price = info.UnlockCondition == UnlockCondition.Buy ? backEnd?.GetItem(info.Id)?.Price ?? 0u : 0u;
            mItems[i].Init(info, price);
        }
        for (int c = 0; c < mCategoryButtons.Count; c++)
        {
            mCategoryButtons[c].Label!.Color = c == mCategoryIndex ? MenuWidgets.INK : MenuWidgets.INK.WithAlpha(0.55f);
            mCategoryButtons[c].SpriteName = c == mCategoryIndex ? "UiButton" : "UiButtonPressed";
        }
    }

    /// <summary>
    /// Refreshes state and texts of the items already in the row, without paging or fetching prices
    /// again as UpdateCategory does.
    /// </summary>
    public void UpdateItems()
    {
        foreach (ShopItem item in mItems)
        {
            item.UpdateButtons();
        }
    }

    public void UpdateGems() => GemsText.Text = Gems.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void ApplyTexts()
    {
        Title.Text = Texts["Shop.Title"];
        Hint.Text = Texts["Shop.Hint"];
        CloseButton.Text = Texts["Shop.Back"];
        NoConnectionTitle.Text = Texts["Shop.NoConnectionTitle"];
        NoConnectionText.Text = Texts["Shop.NoConnectionText"];
        NoConnectionClose.Text = Texts["Shop.Close"];
        for (int c = 0; c < mCategoryButtons.Count; c++)
        {
            // Buttons and categories share their index, and a category's Text is a translation key
            // rather than the caption itself.
            mCategoryButtons[c].Text = Texts[mCatalogue.Categories[c].Text];
        }
        UpdateItems();
    }

    protected override void Update()
    {
        if (!App.Input.GetMenuKeyDown(Key.Escape))
        {
            return;
        }
        // One press closes one layer, the connection panel first. Since that panel also serves
        // other screens, it is handled even when the shop is closed.
        if (NoConnectionPanel.Parent!.Visible)
        {
            NoConnectionPanel.Parent.Visible = false;
        }
        else if (Canvas.Visible)
        {
            CloseShop();
        }
    }

    // ---- ownership and equipping -----------------------------------------------------------------------------

    public bool IsOwned(ShopItemInfo info) =>
        info.UnlockCondition == UnlockCondition.Free || ItemsManager.IsListed(Profile?.MyCookieData.OwnedSkins, info.Id);

    /// <summary>
    /// EquippedSkins holds one skin id per soldier type, indexed by the type's number. No profile,
    /// no array or an array too short for the type all count as not equipped.
    /// </summary>
    public bool IsEquipped(ShopItemInfo info) =>
        Profile?.MyCookieData.EquippedSkins is { } skins && (int)info.Type < skins.Length && skins[(int)info.Type] == info.Id;

    /// <summary>Equips a skin for its soldier type (the other types keep theirs) and saves the profile.</summary>
    public void Equip(ShopItemInfo info)
    {
        // Does nothing without a profile or skin array, or for a skin that is not owned, so
        // ownership has to be recorded before this is called.
        if (Profile is not { } profile || profile.MyCookieData.EquippedSkins is not { } skins || !IsOwned(info))
        {
            return;
        }
        skins[(int)info.Type] = info.Id;
        UpdateItems();
        profile.Save();
    }

    /// <summary>True when the network can be reached; otherwise the no-connection panel shows.</summary>
    public bool CheckConnection()
    {
        // Without a profile there is nothing to ask, and the network counts as reachable.
        bool reachable = Profile?.IsNetworkReachable() ?? true;
        // Set in both directions, so a successful check also takes down a panel left from an
        // earlier failure.
        NoConnectionPanel.Parent!.Visible = !reachable;
        return reachable;
    }

    internal void Buy(ShopItemInfo info, uint price)
    {
        if (App.Singletons.Get<BackEnd>() is not { } backEnd || Profile is not { } profile)
        {
            return;
        }
        // Goes up before the request and comes down in the callback after success and failure
        // alike; a new early return in the callback must not skip the Hide.
        profile.BlockCanvas.Show();
        backEnd.BuyItem(info.Id, price, success =>
        {
            if (success)
            {
                App.Singletons.Get<IGameAnalytics>()?.LogSpendGems((int)price, "buySkin");
                // The local gems follow the cloud's success, so a failed purchase leaves both gems
                // and skins untouched.
                profile.AddGems(-(int)price);
                UpdateGems();
                AddSkin(info, price);
            }
            profile.BlockCanvas.Hide();
        });
    }

    // No page tells whether the player liked or shared: the page opens and the skin unlocks.
    internal void UnlockBySocialAction(ShopItemInfo info)
    {
        if (mCatalogue.Catalogue.Links.TryGetValue(info.UnlockCondition, out string? link))
        {
            (App.Singletons.Get<IUrlOpener>() ?? new SystemBrowser(App.Log)).Open(new Uri(link));
        }
        // The cloud is told with price 0 and no callback; the local unlock below does not wait for
        // its answer.
        App.Singletons.Get<BackEnd>()?.BuyItem(info.Id, 0, null);
        AddSkin(info, 0);
    }

    /// <summary>
    /// Common end of both unlock paths. The order matters: the skin joins the owned list first,
    /// because Equip refuses skins that are not owned and CountSkins counts what is owned.
    /// </summary>
    private void AddSkin(ShopItemInfo info, uint price)
    {
        if (Profile is not { } profile)
        {
            return;
        }
        // Keeps the id from being listed twice.
        if (!ItemsManager.IsListed(profile.MyCookieData.OwnedSkins, info.Id))
        {
            profile.UpdateSkinsList(info.Id);
        }
        App.Singletons.Get<IGameAnalytics>()?.LogPurchaseSkin(info.Id, price, info.UnlockCondition.ToString());
        // A new skin is put on at once, and Equip also saves the profile.
        Equip(info);
        CountSkins(info.Category);
    }

    /// <summary>
    /// The skin achievements: the owned skins that are not free, the Friends skins owned in order (category 1),
    /// and the number of complete sets (every other category whose items are all owned).
    /// </summary>
    public void CountSkins(int skinCategory)
    {
        if (App.Singletons.Get<AchievementsManager>() is not { } achievements)
        {
            return;
        }
        // Counted afresh from the whole catalogue, so a total is handed over rather than an
        // increment.
        int owned = mCatalogue.Items.Count(i => i.UnlockCondition != UnlockCondition.Free && IsOwned(i));
        achievements.IncrementAchievementIfHigher("SkinsUnlocked", owned);
        // Category 0 adds to the total above but has no achievement of its own.
        if (skinCategory <= 0)
        {
            return;
        }
        if (skinCategory == 1)
        {
            // Stops at the first skin not owned: owned, owned, missing, owned gives 2, not 3.
            int walked = 0;
            foreach (ShopItemInfo item in mCatalogue.GetCategory(1))
            {
                if (!IsOwned(item))
                {
                    break;
                }
                walked++;
            }
            achievements.IncrementAchievementIfHigher("Follower", walked);
            return;
        }
        int sets = 0;
        // Starts at 2 because categories 0 and 1 do not count as sets.
        for (int c = 2; c < mCatalogue.Categories.Count; c++)
        {
            IReadOnlyList<ShopItemInfo> items = mCatalogue.GetCategory(c);
            // The count check is needed because All is true for an empty list, which would make an
            // empty category a complete set.
            if (items.Count > 0 && items.All(IsOwned))
            {
                sets++;
            }
        }
        if (sets > 0)
        {
            achievements.IncrementAchievementIfHigher("SkinSetUnlocked", sets);
        }
    }
}
