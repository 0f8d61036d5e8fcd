using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The sequel's button: opens the sequel's store page, and the first time for a cloud account gives
/// <see cref="StoreSettings.SequelReward"/> gems (here and in the cloud) and marks the reward given (the profile
/// saves it and runs the backend's "GiveSequelReward"). The page opens on every press. The reward waits for a
/// signed-in account: gems given without one would vanish at the next cloud load, which replaces the balance.
/// </summary>
public sealed class CrossPromo : Component
{
    public const string ANDROID_STORE_PREFIX = "market://details?id=";
    public const string WEB_STORE_PREFIX = "https://play.google.com/store/apps/details?id=";

    public static CrossPromo Get => App.RequireCurrent().Singletons.Require<CrossPromo>();

    public StoreSettings Settings { get; set; } = null!;

    /// <summary>Where the page opens; the system browser unless one was registered as <see cref="IUrlOpener"/>.</summary>
    public IUrlOpener Opener => App.Singletons.Get<IUrlOpener>() ?? (mBrowser ??= new SystemBrowser(App.Log));

    /// <summary>Whether the game runs inside the Android host, where the store app takes "market:" addresses.</summary>
    public bool OnAndroid => App.Singletons.Get<SDKManager>()?.Host is { IsAndroid: true };

    private SystemBrowser? mBrowser;

    protected override void Awake()
    {
        App.Singletons.Register(this);
        Settings ??= StoreSettings.LoadDefault();
    }

    protected override void OnDestroy() => App.Singletons.Unregister(this);

    /// <summary>The sequel's store page: the store app on Android, its web page elsewhere.</summary>
    public Uri StorePage => new((OnAndroid ? ANDROID_STORE_PREFIX : WEB_STORE_PREFIX) + Settings.SequelAndroidId);

    public void OnClickPlay() => Opener.Open(StorePage);

    public void OnClickPlayWithReward()
    {
        PlayerData profile = PlayerData.Get;
        BackEnd? backEnd = App.Singletons.Get<BackEnd>();
        if (!profile.HasSequelReward)
        {
            if (backEnd != null && backEnd.IsLoggedIn())
            {
                profile.AddGems(Settings.SequelReward);
                backEnd.AddGems(Settings.SequelReward);
                profile.RegisterSequelReward();
            }
            else
            {
                App.Log.Info("the sequel's reward waits for the cloud account: the page opens without it");
            }
        }
        OnClickPlay();
    }
}
