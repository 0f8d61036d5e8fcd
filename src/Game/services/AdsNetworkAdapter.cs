using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The desktop's ad network: our own house content. A rewarded video is a panel in the window that shows a
/// picture of the game's art and a tip for a few seconds with a countdown; watched to its end it completes and
/// closes, and the player may close it earlier (no reward). Interstitials are not shown: the start of a match
/// goes on at once. The banner is a thin strip of tips at the bottom of the window.
/// </summary>
public sealed class AdsNetworkAdapter : AdsMobile
{
    private ResultSettings mSettings = null!;
    private HouseVideoPanel mPanel = null!;
    private HouseBanner mBanner = null!;
    private bool mPlaying;
    private float mElapsed;
    private int mNext;

    /// <summary>Tuning values; the shipped results.json when none is set before the first video.</summary>
    public ResultSettings Settings
    {
        get => mSettings;
        set => mSettings = value;
    }

    public HouseVideoPanel Panel => mPanel;

    public bool IsPlaying => mPlaying;

    protected override void Awake()
    {
        base.Awake();
        mSettings = ResultSettings.LoadDefault();
        // Made before the match on the desktop: the player's language is set up here if nothing did yet.
        Translator texts = App.Singletons.Get<Translator>() ?? Translator.For(App, GameContent.LoadDefault().Texts);
        mPanel = new HouseVideoPanel(App.Ui, texts);
        mPanel.CloseButton.Clicked += Close;
        mBanner = new HouseBanner(App.Ui, texts);
    }

    public override bool ShowRewardedVideo(string watchSource)
    {
        if (mPlaying)
        {
            App.Log.Warning($"rewarded video \"{watchSource}\" refused: another one is playing");
            return false;
        }
        HouseVideo video = mSettings.HouseVideos[mNext % mSettings.HouseVideos.Count];
        mNext++;
        mPlaying = true;
        mElapsed = 0f;
        mPanel.Show(video, mSettings.HouseVideoSeconds);
        App.Log.Info($"rewarded video \"{watchSource}\" shown");
        return true;
    }

    public override void ShowBanner()
    {
        base.ShowBanner();
        mBanner.Show(mSettings.HouseVideos[mNext % mSettings.HouseVideos.Count].Text);
    }

    public override void HideBanner()
    {
        base.HideBanner();
        mBanner.Hide();
    }

    protected override void Update()
    {
        if (!mPlaying)
        {
            return;
        }
        // Real time: a video plays on whatever the match does.
        mElapsed += App.Time.FrameTime;
        float length = mSettings.HouseVideoSeconds;
        mPanel.SetRemaining(length - mElapsed, length);
        if (mElapsed >= length)
        {
            mPlaying = false;
            mPanel.Hide();
            OnRewardedCompleted();
            OnRewardedHidden();
        }
    }

    /// <summary>The player closed the video before its end: no reward.</summary>
    private void Close()
    {
        if (!mPlaying)
        {
            return;
        }
        mPlaying = false;
        mPanel.Hide();
        OnRewardedHidden();
    }
}
