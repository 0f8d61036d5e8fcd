using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The bridge to the host application of a distribution channel: ad requests by kind, the back key, toasts,
/// and the ad events the host reports back (only logged). One instance lives as long as the app; a second one
/// destroys itself at creation. Without an Android host (every desktop) it does nothing at all.
/// </summary>
public sealed class SDKManager : Component
{
    public const string OBJECT_NAME = "SDKManager";
    public const string OPPO = "OPPO";
    public const string VIVO = "VIVO";

    public static SDKManager Get => App.RequireCurrent().Singletons.Require<SDKManager>();

    /// <summary>The host activity; none on the desktop.</summary>
    public IChannelHost? Host { get; set; }

    /// <summary>The distribution channel; "VIVO" lets the host handle the back key first.</summary>
    public string Symbol { get; set; } = OPPO;

    /// <summary>Ad unit ids of the channel (a platform matter; none on the desktop).</summary>
    public string[] AdIds { get; } = new string[4];

    public string[] AdIds2 { get; } = new string[4];

    private bool OnAndroid => Host is { IsAndroid: true };

    protected override void Awake()
    {
        SDKManager? existing = App.Singletons.Get<SDKManager>();
        if (existing != null && existing != this)
        {
            GameObject.Destroy();
            return;
        }
        GameObject.Name = OBJECT_NAME;
        App.Singletons.Register(this);
    }

    protected override void OnDestroy()
    {
        if (App.Singletons.Get<SDKManager>() == this)
        {
            App.Singletons.Unregister(this);
        }
    }

    protected override void Update()
    {
        if (!OnAndroid || !App.Input.GetKeyDown(Key.Escape))
        {
            return;
        }
        OnBackPressed();
    }

    /// <summary>The back key: on "VIVO" the host may take it (answering true); otherwise the host quits the game.</summary>
    public void OnBackPressed()
    {
        if (!OnAndroid)
        {
            return;
        }
        if (Symbol == VIVO && Host!.Call("UBackPressed") is true)
        {
            return;
        }
        Host!.Call("UQuitGame");
    }

    /// <summary>Asks the host to show an ad of the given kind (1 to 7); an unknown kind sends nothing.</summary>
    public void AdShowRequest(ushort type, int id)
    {
        if (!OnAndroid)
        {
            return;
        }
        switch (type)
        {
            case 1:
                Host!.Call("UShowBanner");
                break;
            case 2:
                Host!.Call("UCloseBanner");
                break;
            case 3:
                Host!.Call("UShowInterstitialAd", id);
                break;
            case 4:
                Host!.Call("UShowInterstitialAd2", id);
                break;
            case 5:
                Host!.Call("UShowReward", id);
                break;
            case 6:
                Host!.Call("UShowNativeInterstitialAd", id);
                break;
            case 7:
                Host!.Call(Symbol == VIVO ? "UShowInterstitialAd" : "UShowMultipleNativeInterstitialAd", id);
                break;
            default:
                App.Log.Warning("SDKManager: no ad request of kind " + type);
                break;
        }
    }

    public void ShowToast(string msg)
    {
        if (OnAndroid)
        {
            Host!.Call("showToast", msg);
        }
    }

    // Ad events the host reports back by name; only logged.
#pragma warning disable IDE1006 // called back by name by the store host
    public void onAdReady(string value) => App.Log.Info("SDKManager onAdReady " + value);
    public void onAdClose(string value) => App.Log.Info("SDKManager onAdClose " + value);
    public void onAdShow(string value) => App.Log.Info("SDKManager onAdShow " + value);
    public void onAdFailed(string value) => App.Log.Info("SDKManager onAdFailed " + value);
    public void onAdClick(string value) => App.Log.Info("SDKManager onAdClick " + value);
#pragma warning restore IDE1006
}
