using System.Globalization;
using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>
/// The screen after a life ends: the recap, the gems it earned (granted at once, doubled by a watched video), a
/// one-time offer to respawn in the same room keeping the buildings, and the way on. The respawn offer runs for
/// <see cref="ResultSettings.TimeToRespawn"/> seconds and is made once until the player returns to the main menu
/// or plays again without buildings; a second death after a respawn takes the buildings away at once.
/// </summary>
/// <remarks>
/// Rewarded flows subscribe to the ad layer's events before asking for a video and unsubscribe in their
/// handlers; a video that cannot be shown leaves the screen as it was. With the profile's no-ads flag the reward
/// comes at once.
/// </remarks>
public sealed class ResultScreen : Component
{
    /// <summary>The offer's "no thanks" appears after this long, so a tap meant for the offer cannot decline it.</summary>
    public const float NO_THANKS_DELAY = 2f;

    private Game mGame = null!;
    private float mTimeElapsed;
    private bool mScreenVisible;
    private int mGems;
    private bool mCountdown;
    private bool mAlreadyRespawned;
    private bool mWon;
    private int mShownCountdown = -1;
    private Translator mTexts = null!;

    public static ResultScreen Get => App.RequireCurrent().Singletons.Require<ResultScreen>();

    public ResultsView View { get; private set; } = null!;

    public ResultSettings Settings { get; set; } = null!;

    public bool IsScreenVisible => mScreenVisible;

    public bool IsCountdownRunning => mCountdown;

    public bool AlreadyRespawned => mAlreadyRespawned;

    public bool IsShowing => View.Canvas.Visible;

    /// <summary>Gems granted for the shown result and not doubled yet.</summary>
    public int PendingGems => mGems;

    private PlayerData Profile => PlayerData.Get;

    private AdsMobile Ads => AdsMobile.Get;

    private IGameAnalytics? Analytics => App.Singletons.Get<IGameAnalytics>();

    protected override void Awake()
    {
        mGame = Game.Get;
        App.Singletons.Register(this);
        Settings ??= ResultSettings.LoadDefault();
        View = new ResultsView(App.Ui);
        mTexts = Translator.For(App, mGame.Content.Texts);
        mTexts.Changed += ApplyTexts;
        ApplyTexts();
        View.RespawnButton.Clicked += OnClickRespawn;
        View.NoThanks.Clicked += OnClickNoThanks;
        View.PlayAgainButton.Clicked += OnClickRespawnWithoutBuilding;
        View.DoubleGemButton.Clicked += OnClikDoubleGem;
        View.ExitButton.Clicked += OnClickMainMenu;
        View.RewardButton.Clicked += OnClickMainMenu;
    }

    private void ApplyTexts() => View.ApplyTexts(mTexts.Translate);

    protected override void OnDestroy()
    {
        mTexts.Changed -= ApplyTexts;
        UnsubscribeAll();
        App.Singletons.Unregister(this);
    }

    /// <summary>Shows the result of the life that just ended.</summary>
    public void Show(bool showRespawn, string deathSource, bool won)
    {
        mWon = won;
        View.Canvas.Visible = true;
        View.Title.Text = mTexts["Result.Title." + TitleKey(deathSource)];
        View.RespawnButton.Visible = showRespawn && !won;
        View.ExitButton.Visible = !won;
        View.PlayAgainButton.Visible = !won;
        View.RewardButton.Visible = won;
        View.WonImage.Visible = won;
        View.DoubleGemButton.Visible = true;
        mCountdown = showRespawn && !won && !mAlreadyRespawned;
        if (mAlreadyRespawned)
        {
            RemoveMyBuildings();
        }
        View.RecapCanvas.Visible = mCountdown || !won;
        View.ShowOffer(mCountdown);
        View.NoThanks.Visible = false;
        mShownCountdown = -1;
        mTimeElapsed = 0f;
        mScreenVisible = true;
        if (mCountdown)
        {
            ShowCountdown();
        }

        PlayerStats stats = mGame.Stats;
        float alive = App.Time.RealTimeSinceStartup - stats.StartTime;
        View.TimeAlive.Text = MatchRewards.TimeAlive(alive);
        View.GoldSpent.Text = stats.GoldSpent.ToString(CultureInfo.InvariantCulture);
        View.UnitsKilled.Text = stats.UnitsKilled.ToString(CultureInfo.InvariantCulture);
        View.UnitsLost.Text = stats.UnitsLost.ToString(CultureInfo.InvariantCulture);
        View.LordsKilled.Text = stats.LordsKilled.ToString(CultureInfo.InvariantCulture);
        Profile.UpdateStats(stats.MaxPop, stats.LordsKilled);

        bool noReward = mGame.IsSandbox || !stats.PlayedOnline;
        View.NoGemsNote.Visible = noReward;
        int gems = MatchRewards.Gems(stats.MaxPop, stats.LordsKilled, won, noReward);
        App.Singletons.Get<CardLoadout>()?.UseUpAfterLife(!noReward, alive);
        View.Gems.Text = "+" + gems.ToString(CultureInfo.InvariantCulture);
        if (gems <= 0)
        {
            View.DoubleGemButton.Visible = false;
            View.Gems.Text = "0";
        }
        else
        {
            Analytics?.LogEarnGems(gems, "MatchResult");
            GrantGems(gems);
        }
        mGems = Math.Max(0, gems);
        if (!noReward && Analytics is { } analytics)
        {
            var record = new DeathRecord(alive / 60f, mAlreadyRespawned, stats.GoldSpent, stats.UnitsKilled, stats.UnitsLost, stats.LordsKilled, gems);
            analytics.LogDeath(record, deathSource, gems);
            analytics.LogShowGameOverMenu(deathSource);
        }
    }

    private static string TitleKey(string deathSource) => deathSource switch
    {
        DeathSources.KILLED or DeathSources.QUIT or DeathSources.WON or DeathSources.DISCONNECTED => deathSource,
        DeathSources.WIN_OFFLINE => "WinOffline",
        _ => "Over",
    };

    private void GrantGems(int gems)
    {
        Profile.AddGems(gems);
        App.Singletons.Get<BackEnd>()?.AddGems(gems);
    }

    private void RemoveMyBuildings() => mGame.SendRemoveBuildings();

    protected override void Update()
    {
        if (!mScreenVisible || !mCountdown)
        {
            return;
        }
        if (!mGame.Session.InRoom)
        {
            // The connection went while the offer ran: a respawn needs the room, so the offer ends here and
            // Play again or the main menu is what is left.
            EndOffer();
            return;
        }
        mTimeElapsed += App.Time.FrameTime;
        if (!View.NoThanks.Visible && mTimeElapsed >= NO_THANKS_DELAY)
        {
            ShowNoThanks();
        }
        if (Settings.TimeToRespawn - mTimeElapsed <= 0f)
        {
            mCountdown = false;
            View.AlertToRespawn.Text = "0";
            View.FillToRespawn.FillAmount = 0f;
            ShowRecap();
            return;
        }
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        float left = Settings.TimeToRespawn - mTimeElapsed;
        int seconds = (int)MathF.Ceiling(left);
        if (seconds != mShownCountdown)
        {
            mShownCountdown = seconds;
            View.AlertToRespawn.Text = seconds.ToString(CultureInfo.InvariantCulture);
        }
        View.FillToRespawn.FillAmount = left / Settings.TimeToRespawn;
    }

    /// <summary>Reveals the offer's "no thanks".</summary>
    public void ShowNoThanks() => View.NoThanks.Visible = true;

    private void ShowRecap()
    {
        View.RecapCanvas.Visible = !mWon || mCountdown;
        View.ShowOffer(false);
    }

    private void HideBothCanvases()
    {
        View.RecapCanvas.Visible = false;
        View.ShowOffer(false);
    }

    // ---- buttons ---------------------------------------------------------------------------------------------

    /// <summary>Respawn in this room keeping the buildings, after a rewarded video (at once without ads).</summary>
    public void OnClickRespawn()
    {
        mAlreadyRespawned = true;
        mScreenVisible = false;
        HideBothCanvases();
        if (Profile.NoAds)
        {
            mGame.AddPlayer();
        }
        else
        {
            AdsMobile ads = Ads;
            ads.AdCompleted += OnRespawnCompleted;
            ads.AdHidden += OnAdHidden;
            if (!ads.ShowRewardedVideo(AdsMobile.RESPAWN))
            {
                ads.AdCompleted -= OnRespawnCompleted;
                ads.AdHidden -= OnAdHidden;
                // No video, no respawn: the offer stays as it was.
                mAlreadyRespawned = false;
                mScreenVisible = true;
                View.RecapCanvas.Visible = true;
                View.ShowOffer(mCountdown);
                return;
            }
        }
        Analytics?.LogRespawnMatch("RespawnVideo");
    }

    private void OnRespawnCompleted()
    {
        Ads.AdCompleted -= OnRespawnCompleted;
        Ads.AdHidden -= OnAdHidden;
        if (!mGame.Session.InRoom)
        {
            // The room went while the video played: no lord can come back into it.
            EndOffer();
            return;
        }
        mGame.AddPlayer();
    }

    private void OnAdHidden()
    {
        Ads.AdHidden -= OnAdHidden;
        EndOffer();
    }

    private void EndOffer()
    {
        mCountdown = false;
        mScreenVisible = IsShowing;
        ShowRecap();
    }

    /// <summary>Declines the respawn: the buildings go at once.</summary>
    public void OnClickNoThanks()
    {
        RemoveMyBuildings();
        mCountdown = false;
        ShowRecap();
    }

    /// <summary>A new life without the old buildings: a fresh offline match, or Play again in this room.</summary>
    public void OnClickRespawnWithoutBuilding()
    {
        HideBothCanvases();
        mScreenVisible = false;
        mCountdown = false;
        if (mGame.IsOffline)
        {
            mGame.PlayOfflineAgain();
            return;
        }
        // Buildings still standing after the offer ran out would come back to the new lord: that is the
        // respawn's reward, so they are taken away first.
        RemoveMyBuildings();
        mAlreadyRespawned = false;
        mGame.StartGame();
        Analytics?.LogRespawnMatch("RespawnWithoutBuilding");
    }

    /// <summary>Grants the result's gems a second time after a rewarded video (at once without ads).</summary>
    public void OnClikDoubleGem()
    {
        mScreenVisible = false;
        AdsMobile ads = Ads;
        ads.AdCompleted += OnDoubleGemsCompleted;
        ads.AdHidden += OnAdHidden;
        if (Profile.NoAds)
        {
            OnDoubleGemsCompleted();
        }
        else if (!ads.ShowRewardedVideo(AdsMobile.DOUBLE_GEMS))
        {
            ads.AdCompleted -= OnDoubleGemsCompleted;
            ads.AdHidden -= OnAdHidden;
            mScreenVisible = true;
        }
    }

    private void OnDoubleGemsCompleted()
    {
        View.DoubleGemButton.Visible = false;
        Ads.AdCompleted -= OnDoubleGemsCompleted;
        Ads.AdHidden -= OnAdHidden;
        GrantGems(mGems);
        Analytics?.LogEarnGems(mGems, "VideoDoubleGem");
        View.Gems.Text = "+" + (2 * mGems).ToString(CultureInfo.InvariantCulture);
        mGems = 0;
        // The respawn offer, if it still runs, goes on where it was.
        mScreenVisible = IsShowing;
    }

    /// <summary>Back to the main menu: the next death offers a respawn again.</summary>
    public void OnClickMainMenu()
    {
        mAlreadyRespawned = false;
        Analytics?.LogExitMatch();
        mScreenVisible = false;
        mCountdown = false;
        UnsubscribeAll();
        HideBothCanvases();
        mGame.ReturnToMainMenu(mWon);
    }

    /// <summary>The tutorial's closing pop-up leads here, and on to the main menu.</summary>
    public void OnEndTutorial()
    {
        mScreenVisible = false;
        GetComponent<GameTutorial>()?.Reset();
        mGame.EndTutorial();
    }

    /// <summary>The results canvas goes when a new life starts.</summary>
    public void Hide()
    {
        View.Canvas.Visible = false;
        mScreenVisible = false;
        mCountdown = false;
    }

    private void UnsubscribeAll()
    {
        AdsMobile? ads = App.Singletons.Get<AdsMobile>();
        if (ads == null)
        {
            return;
        }
        ads.AdHidden -= OnAdHidden;
        ads.AdCompleted -= OnRespawnCompleted;
        ads.AdCompleted -= OnDoubleGemsCompleted;
    }
}
