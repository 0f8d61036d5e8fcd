using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The advertising facade the game asks for interstitials, rewarded videos and the banner. Its promises:
/// <list type="bullet">
/// <item><see cref="ShowRewardedVideo"/> returns true when a video is being shown; then <see cref="AdCompleted"/>
/// follows if it was watched to its end, and <see cref="AdHidden"/> when it closes. It returns false when no video
/// can be shown and then raises nothing. Callers subscribe their reward and close steps before the call and
/// unsubscribe both when it returns false.</item>
/// <item><see cref="ShowInterstitial"/> always ends with <see cref="InterstitialHidden"/>: when the interstitial
/// closes, or at once when none is shown.</item>
/// <item>With the profile's no-ads flag, callers skip the video and grant the reward at once.</item>
/// </list>
/// This base serves no ads at all (no video, interstitials over at once, no banner); a network adapter derives
/// from it and calls the three reporting operations as its network reports. Events arrive on the main thread.
/// </summary>
public class AdsMobile : Component
{
    /// <summary>The placements of the game.</summary>
    public const string START_GAME = "StartGame";
    public const string RESPAWN = "Respawn";
    public const string DOUBLE_GEMS = "DoubleGems";

    public static AdsMobile Get => App.RequireCurrent().Singletons.Require<AdsMobile>();

    /// <summary>A rewarded video was watched to its end.</summary>
    public event Action? AdCompleted;

    /// <summary>A rewarded video was closed.</summary>
    public event Action? AdHidden;

    /// <summary>An interstitial was closed (or none was shown).</summary>
    public event Action? InterstitialHidden;

    /// <summary>Whether the banner is up.</summary>
    public bool BannerShown { get; private set; }

    protected override void Awake() => App.Singletons.Register<AdsMobile>(this);

    protected override void OnDestroy() => App.Singletons.Unregister<AdsMobile>(this);

    public virtual void ShowInterstitial(string watchSource) => OnInterstitialHidden();

    public virtual bool ShowRewardedVideo(string watchSource) => false;

    public virtual void PreloadVideos()
    {
    }

    public virtual void ShowBanner() => BannerShown = true;

    public virtual void HideBanner() => BannerShown = false;

    public virtual void OnRewardedCompleted()
    {
        App.Log.Info("Rewarded video Completed.");
        App.Singletons.Get<PlayerData>()?.UpdateRewardedAdsWatched();
        AdCompleted?.Invoke();
    }

    public virtual void OnRewardedHidden()
    {
        App.Log.Info("Rewarded video hidden.");
        AdHidden?.Invoke();
    }

    public virtual void OnInterstitialHidden()
    {
        App.Log.Info("Interstitial hidden.");
        InterstitialHidden?.Invoke();
    }
}
