using System.Net.NetworkInformation;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The one owner of the player's persistent state on this device (the record in cookie.dat) and of the
/// in-memory copies of the balances the cloud keeps (gems, card counts, bought card slots, no-ads and the
/// cross-promotion reward). Until the cloud profile has loaded, gems are 0, no card is owned and no slot bought:
/// the device never seeds them. Main thread only; every save writes the whole record at once.
/// </summary>
/// <remarks>
/// Lifecycle: <c>Awake</c> registers the instance, reads the two name lists and the record (a missing or damaged
/// file gives a new record); <c>OnEnable</c> (first time) follows the cloud's <c>DataLoaded</c>; each frame the
/// connection watchdog starts the cloud sign-in when the network is (again) reachable.
/// </remarks>
public sealed class PlayerData : Component, ICloudProfile, IBannedWordList
{
    public const float INTERNET_CHECK_PERIOD = 3f;
    public const string BANNED_NAMES_FILE = "banned-names.txt";
    public const string RANDOM_NAMES_FILE = "random-names.txt";
    public const string NICKNAME_PREFIX = "Sir ";

    private static readonly string[] FALLBACK_NAMES = { "Lord" };

    private bool mOnline;
    private float mLastOnlineCheck = -INTERNET_CHECK_PERIOD;
    private BackEnd? mBackEnd;
    private string mShownNickname = "";

    public static PlayerData Get => App.RequireCurrent().Singletons.Require<PlayerData>();

    /// <summary>The loaded or new local record. Other parts may change its fields and then <see cref="Save"/>.</summary>
    public CookieData MyCookieData { get; private set; } = null!;

    /// <summary>Gem balance in memory; changes only through <see cref="AddGems"/> and the cloud load.</summary>
    public int Gems { get; private set; }

    /// <summary>Cards owned by id; a count of 0 means owned but used up.</summary>
    public Dictionary<string, int> Cards { get; } = new(StringComparer.Ordinal);

    /// <summary>Card slots bought beyond the first (slot k is usable when k ≤ this).</summary>
    public int AdditionalSlots { get; set; }

    public bool NoAds { get; private set; }

    public bool HasSequelReward { get; private set; }

    public IReadOnlyList<string> BannedWords { get; private set; } = Array.Empty<string>();

    public IReadOnlyList<string> RandomNicknames { get; private set; } = FALLBACK_NAMES;

    /// <summary>Raised after every change of <see cref="Gems"/>.</summary>
    public event Action? GemsChanged;

    /// <summary>Whether the network can be reached; the watchdog asks it every few seconds.</summary>
    public Func<bool> IsNetworkReachable { get; set; } = NetworkInterface.GetIsNetworkAvailable;

    /// <summary>The name box of the home screen, when it exists (it shows the name it was built with); without one
    /// the shown name is only remembered.</summary>
    public UiTextField? NicknameField { get; set; }

    /// <summary>Scene references set by the menus that own them.</summary>
    public UiElement? FreeChestCanvas { get; set; }

    public UiElement? NoAdsButton { get; set; }

    public UiToggle? ControlToggle { get; set; }

    public BlockingCanvas BlockCanvas { get; private set; } = null!;

    /// <summary>The timers and switches kept in the device's stored settings.</summary>
    public ProfileSettings DeviceSettings { get; private set; } = null!;

    /// <summary>The name in the name box: what the player typed, or the random name put there.</summary>
    public string TypedNickname => NicknameField?.Text ?? mShownNickname;

    private IGameAnalytics? Analytics => App.Singletons.Get<IGameAnalytics>();

    protected override void Awake()
    {
        App.Singletons.Register(this);
        App.Singletons.Register<ICloudProfile>(this);
        // The chat drops lines with the same banned words as names.
        App.Singletons.Register<IBannedWordList>(this);
        BlockCanvas = new BlockingCanvas(App.Ui);
        DeviceSettings = new ProfileSettings(App.Settings, App.Log);
        Gems = 0;
        Cards.Clear();
        BannedWords = NicknameRules.ReadBannedWords(ReadList(BANNED_NAMES_FILE));
        string[] names = NicknameRules.ReadRandomNames(ReadList(RANDOM_NAMES_FILE));
        RandomNicknames = names.Length > 0 ? names : FALLBACK_NAMES;
        if (LoadCookie(DataAccess.LoadCookie(), false))
        {
            Save();
        }
    }

    protected override void OnEnable() => FollowBackEnd();

    // The backend client may be created after the profile: it is looked for until found.
    private void FollowBackEnd()
    {
        if (mBackEnd != null)
        {
            return;
        }
        mBackEnd = App.Singletons.Get<BackEnd>();
        if (mBackEnd != null)
        {
            mBackEnd.DataLoaded += OnDataLoaded;
        }
    }

    protected override void OnDestroy()
    {
        if (mBackEnd != null)
        {
            mBackEnd.DataLoaded -= OnDataLoaded;
        }
        App.Singletons.Unregister<ICloudProfile>(this);
        App.Singletons.Unregister<IBannedWordList>(this);
        App.Singletons.Unregister(this);
    }

    protected override void Update()
    {
        FollowBackEnd();
        WatchConnection();
    }

    private string ReadList(string fileName)
    {
        string path = Path.Combine(GameContent.DefaultFolder, fileName);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            App.Log.Error($"the name list {path} could not be read: {exception.Message}");
            return "";
        }
    }

    // ---- the local record ------------------------------------------------------------------------------------

    /// <summary>Makes a read record (or a new one when there is none) usable: dates, arrays, skins and slots repaired.
    /// Does not save; true when it drew a new default name, which the caller should write at once so the player keeps
    /// the same name from one start to the next until they choose another.</summary>
    private bool LoadCookie(CookieData? read, bool tutorialDone)
    {
        DateTime today = DateTime.Today;
        CookieData data = read ?? CookieData.CreateNew(tutorialDone, today);
        if (data.PreviousDay.Year <= 2016)
        {
            data.PreviousDay = today;
        }
        if (!string.IsNullOrEmpty(data.Nickname) && NicknameRules.Accept(data.Nickname, BannedWords) != data.Nickname)
        {
            // Written by hand or by an older rule: a name the game would not keep is not shown either.
            App.Log.Warning($"the stored nickname \"{data.Nickname}\" is not one the game keeps: a random name is shown");
            data.Nickname = null;
        }
        bool newName = string.IsNullOrEmpty(data.Nickname);
        if (newName)
        {
            data.Nickname = GetRandomNickname();
        }
        ShowNickname(data.Nickname!);
        if (data.EquippedSkins == null || data.EquippedSkins.Length < GameContent.TYPES_COUNT)
        {
            data.EquippedSkins = new string?[GameContent.TYPES_COUNT];
        }
        if (data.Slots == null)
        {
            data.Slots = new string?[CookieData.SLOTS_COUNT];
        }
        for (int i = 0; i < data.Slots.Length; i++)
        {
            data.Slots[i] ??= "";
        }
        if (data.OwnedSkins != null)
        {
            data.SkinsPurchased = data.OwnedSkins.Count(c => c == ';');
        }
        else
        {
            data.OwnedSkins = "";
        }
        var items = ItemsManager.For(App);
        for (int i = 0; i < GameContent.TYPES_COUNT; i++)
        {
            // An id the catalogue does not know, or a skin of another type, gives way to the type's default.
            string? equipped = data.EquippedSkins[i];
            if (equipped == null || !items.Contains(equipped) || items.SkinIndexFor((SoldierType)i, equipped) != items.GetItemIndex(equipped))
            {
                if (equipped != null)
                {
                    App.Log.Warning("Could not find ShopItemInfo with id: " + equipped);
                }
                data.EquippedSkins[i] = items.DefaultSkins[i];
            }
        }
        MyCookieData = data;
        return newName;
    }

    /// <summary>Writes the record now.</summary>
    public bool Save() => DataAccess.SaveCookie(MyCookieData);

    private void ShowNickname(string name)
    {
        mShownNickname = name;
        NicknameField?.SetTextWithoutNotify(name);
    }

    /// <summary>Validates the name in the box and stores it; a refused or empty name is replaced there by a random one.</summary>
    public bool UpdateNickname()
    {
        string typed = TypedNickname;
        return KeepNickname(typed) != null;
    }

    /// <summary>
    /// Validates a typed name: an accepted one is stored and shown (and returned); a refused or empty one is
    /// replaced in the box by the name the player keeps, and none is returned.
    /// </summary>
    public string? KeepNickname(string typed)
    {
        string? accepted = NicknameRules.Accept(typed, BannedWords);
        if (accepted == null)
        {
            ShowNickname(MyCookieData.Nickname ?? GetRandomNickname());
            return null;
        }
        MyCookieData.Nickname = accepted;
        ShowNickname(accepted);
        Save();
        return accepted;
    }

    /// <summary>"Sir " and a name drawn from the random-names list.</summary>
    public string GetRandomNickname() => NICKNAME_PREFIX + RandomNicknames[App.Random.Range(0, RandomNicknames.Count)];

    public void UpdatePreviousMatches()
    {
        MyCookieData.PreviousMatches++;
        Save();
    }

    public void UpdateRegion(string region)
    {
        MyCookieData.Region = region;
        Save();
    }

    /// <summary>The records of a finished life: the largest army and the lords killed.</summary>
    public void UpdateStats(int maxPop, int lordsKilled)
    {
        MyCookieData.MaxArmySize = Math.Max(MyCookieData.MaxArmySize, maxPop);
        MyCookieData.LordsKilled += lordsKilled;
        Save();
        Analytics?.UpdateUserProperties();
    }

    public void UpdateSkinsList(string newSkinName)
    {
        MyCookieData.OwnedSkins += newSkinName + ";";
        MyCookieData.SkinsPurchased++;
        Save();
        Analytics?.UpdateUserProperties();
    }

    public void UpdateRewardedAdsWatched()
    {
        MyCookieData.RewardedAdsWatched++;
        Save();
        Analytics?.UpdateUserProperties();
    }

    /// <summary>The control switch of the menus changed.</summary>
    public void UpdateControlMove()
    {
        if (ControlToggle != null)
        {
            MyCookieData.StopMovingOnReleaseFinger = ControlToggle.IsOn;
        }
        Save();
    }

    public void BuyNoAds()
    {
        if (NoAdsButton != null)
        {
            NoAdsButton.Visible = false;
        }
        NoAds = true;
        MyCookieData.IsPayingUser = true;
        Save();
        Analytics?.UpdateUserProperties();
        mBackEnd?.RemoveAds();
    }

    public void RegisterSequelReward()
    {
        HasSequelReward = true;
        MyCookieData.SequelRewardGiven = true;
        Save();
        Analytics?.LogSequelCrossPromo();
        mBackEnd?.GiveSequelReward();
    }

    // ---- gems and the cloud copy -----------------------------------------------------------------------------

    /// <summary>Adds gems (negative to spend; no bound is applied) and tells the listeners.</summary>
    public void AddGems(int gems)
    {
        Gems += gems;
        OnGemsChanged();
    }

    private void OnGemsChanged()
    {
        GemsChanged?.Invoke();
        Analytics?.UpdateUserProperties();
    }

    /// <summary>The cloud profile arrived: it replaces the in-memory balances and the owned skins. Not saved here.</summary>
    private void OnDataLoaded(string firstName, string skins, int gems, Dictionary<string, int> cards, int additionalSlots, bool noAds, bool sequelReward)
    {
        Cards.Clear();
        MyCookieData.OwnedSkins = skins;
        foreach (KeyValuePair<string, int> card in cards)
        {
            Cards[card.Key] = card.Value;
        }
        if (cards.Count == 0 && FreeChestCanvas != null)
        {
            FreeChestCanvas.Visible = true;
        }
        AdditionalSlots = additionalSlots;
        Gems = gems;
        if (NoAdsButton != null)
        {
            NoAdsButton.Visible = false;
        }
        if (ControlToggle != null)
        {
            ControlToggle.IsOn = MyCookieData.StopMovingOnReleaseFinger;
        }
        MyCookieData.IsPayingUser = noAds;
        if (noAds)
        {
            NoAds = true;
        }
        MyCookieData.SequelRewardGiven = sequelReward;
        if (sequelReward)
        {
            HasSequelReward = true;
        }
        OnGemsChanged();
        BlockCanvas.Hide();
        Analytics?.LogSessionStart();
        if (App.Singletons.Get<Matchmaking>()?.Menu is { IsMainMenuShown: true })
        {
            App.Singletons.Get<AdsMobile>()?.ShowBanner();
        }
    }

    /// <summary>Forgets the profile (sign-out, another account): only the tutorial flag survives, and the file is
    /// rewritten at once.</summary>
    public void ClearData()
    {
        Gems = 0;
        OnGemsChanged();
        Cards.Clear();
        bool tutorialDone = MyCookieData.TutorialDone;
        LoadCookie(null, tutorialDone);
        Save();
    }

    string ICloudProfile.OwnedSkins => MyCookieData.OwnedSkins ?? "";

    void ICloudProfile.ClearForAccountSwitch()
    {
        ClearData();
        if (FreeChestCanvas != null)
        {
            FreeChestCanvas.Visible = false;
        }
    }

    void ICloudProfile.HideBlockCanvas() => BlockCanvas.Hide();

    // ---- connection watchdog ---------------------------------------------------------------------------------

    // The first sign-in after the start comes from here; another only after the network was seen gone and back.
    private void WatchConnection()
    {
        BackEnd? backEnd = mBackEnd;
        // Until the client knows its backend's address there is nothing to try (the desktop learns it once its
        // embedded backend has started).
        if (backEnd == null || !backEnd.IsConfigured || backEnd.IsLoggedIn())
        {
            return;
        }
        float now = App.Time.RealTimeSinceStartup;
        if (now - mLastOnlineCheck < INTERNET_CHECK_PERIOD)
        {
            return;
        }
        mLastOnlineCheck = now;
        bool reachable = IsNetworkReachable();
        if (reachable && !mOnline && !backEnd.IsLoggedIn())
        {
            backEnd.ConnectToBackEnd();
        }
        mOnline = reachable;
    }
}
