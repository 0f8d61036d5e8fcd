using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The game's contract with its cloud backend: fire-and-forget operations and events. Callers change their
/// local state first and send the change; results arrive later, on the main thread, through the events or
/// the callbacks. This base does nothing (signed out, a guest); <see cref="CloudServer"/> is the real one.
/// </summary>
public abstract class BackEnd : Component
{
    /// <summary>Id of the signed-in cloud account (from stored settings before sign-in).</summary>
    public string GamerId = "";

    public string YoutuberName = "";
    public string YoutuberChannel = "";

    /// <summary>Latest version number published in the cloud.</summary>
    public float NumVersion;

    /// <summary>Enables the informational log lines.</summary>
    public bool mLog = true;

    /// <summary>The store catalogue; appended to at every catalogue load, never emptied.</summary>
    public readonly List<StoreItem> mStoreItems = new();

    public static BackEnd Get => App.RequireCurrent().Singletons.Require<BackEnd>();

    public event Action? VersionReceived;
    public event Action? YoutuberReceived;
    public event Action? StoreItemReceived;
    public event Action? LoginDone;

    /// <summary>(first name, owned skins, gems, cards, additional slots, no ads, sequel reward).</summary>
    public event Action<string, string, int, Dictionary<string, int>, int, bool, bool>? DataLoaded;

    public event Action<Dictionary<string, AchievementProgress>>? AchievementsReceived;
    public event Action<string, int>? AchievementIncrementReceived;
    public event Action<string>? AchievementClaimReceived;

    /// <summary>A claim the backend refused or did not answer (the achievement id): it may be tried again.</summary>
    public event Action<string>? AchievementClaimFailed;

    public virtual bool IsLoggedIn() => false;

    public virtual bool IsGuest() => true;

    /// <summary>The e-mail address the account is signed in with; empty for a guest or another kind of account.</summary>
    public virtual string SignedInAddress => "";

    /// <summary>Whether the client knows where its backend is, so that connecting can be tried.</summary>
    public virtual bool IsConfigured => false;

    /// <summary>Creation step: registers the single instance.</summary>
    protected override void Awake() => App.Singletons.Register<BackEnd>(this);

    protected override void OnDestroy() => App.Singletons.Unregister<BackEnd>(this);

    public virtual void AddGems(int amount) { }

    public virtual void AddCards(string id, int amount, Action<bool>? callback) { }

    /// <summary>Charges the price and grants the balances in one transaction; answers how it ended.</summary>
    public virtual void Purchase(GemPurchase purchase, Action<PurchaseResult> done) => done(PurchaseResult.NotSignedIn);

    public virtual void LogOut() { }

    public virtual void BuyItem(string itemId, uint price, Action<bool>? callback) { }

    public virtual void RemoveAds() { }

    public virtual void GiveSequelReward() { }

    public virtual void LoadAchievements() { }

    public virtual void IncrementAchievement(string unit, int amount) { }

    public virtual void ClaimAchievementReward(AchievementProgress achievement, int reward) { }

    public virtual void ConnectToBackEnd() { }

    /// <summary>Sends a batch of analytics events for the signed-in gamer; <paramref name="done"/> runs on the main thread.</summary>
    public virtual void SendAnalytics(string clientId, IReadOnlyList<AnalyticsEvent> events, Action<AnalyticsSendResult> done) =>
        done(AnalyticsSendResult.NotSignedIn);

    /// <summary>Links this account to a social network account (its id, proven by the network's token), or signs
    /// in to that account when another device linked it already.</summary>
    public virtual void OnFacebookLogin(string firstName, string lastName, string email, string accountId, string token, string network) { }

    /// <summary>Links this account to an account of <paramref name="network"/> (its id, proven by its secret: a
    /// token or the player's password), or signs in to that account when it exists already.</summary>
    public virtual void OnCustomLogin(string firstName, string lastName, string email, string customId, string secret, string network) { }

    /// <summary>
    /// Asked before an account that exists already replaces the one playing here (its gems, skins and cards
    /// take the place of this device's); the screen answers through the switch. With none, the switch is made.
    /// </summary>
    public Action<AccountSwitch>? ConfirmAccountSwitch { get; set; }

    /// <summary>A sign-in or link the backend refused or could not answer; nothing changed.</summary>
    public event Action<SignInError>? SignInFailed;

    /// <summary>A switch the player declined; nothing changed.</summary>
    public event Action? SignInCancelled;

    protected void OnSignInFailed(SignInError error) => SignInFailed?.Invoke(error);

    protected void OnSignInCancelled() => SignInCancelled?.Invoke();

    public virtual void OnDataLoaded(string firstName, string skins, int currency, Dictionary<string, int> cards, int additionalSlots, bool noAds, bool sequelReward) =>
        DataLoaded?.Invoke(firstName, skins, currency, cards, additionalSlots, noAds, sequelReward);

    /// <summary>The first catalogue entry with that id, or none.</summary>
    public StoreItem? GetItem(string itemId) => mStoreItems.FirstOrDefault(i => i.Id == itemId);

    public void OnLogin() => LoginDone?.Invoke();

    public void OnStoreItemReceived()
    {
        if (!string.IsNullOrEmpty(GamerId))
        {
            LoadAchievements();
        }

        StoreItemReceived?.Invoke();
    }

    public void OnYoutuberReceived() => YoutuberReceived?.Invoke();

    public void OnVersionReceived() => VersionReceived?.Invoke();

    public void OnAchievementsReceived(Dictionary<string, AchievementProgress> userProgression) => AchievementsReceived?.Invoke(userProgression);

    public void OnAchievementsIncremented(string unit, int balance) => AchievementIncrementReceived?.Invoke(unit, balance);

    public void OnAchievementClaimed(string id) => AchievementClaimReceived?.Invoke(id);

    public void OnAchievementClaimFailed(string id) => AchievementClaimFailed?.Invoke(id);
}
