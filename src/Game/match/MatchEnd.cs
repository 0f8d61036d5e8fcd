using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The ways a life ends besides a death: leaving through the pause menu (Escape or the HUD's menu button), the
/// win pop-up after the local lord brings the fortress down (take the reward, or keep playing), the offline
/// victory once the last computer lord is gone, and the lost connection (after the home screen's panel told it).
/// Each leads to the result screen.
/// </summary>
[UpdateOrder(GameUpdateOrders.MATCH + 1)]
public sealed class MatchEnd : Component
{
    private Game mGame = null!;
    private Translator mTexts = null!;

    public static MatchEnd Get => App.RequireCurrent().Singletons.Require<MatchEnd>();

    public MatchPanels Panels { get; private set; } = null!;

    public bool IsWinPopupShown => MatchPanels.IsShown(Panels.WinGamePopup);

    public bool IsQuitPanelShown => MatchPanels.IsShown(Panels.PanelQuit);

    public bool IsOfflineWinShown => MatchPanels.IsShown(Panels.PanelWinOffLine);

    private IGameAnalytics? Analytics => App.Singletons.Get<IGameAnalytics>();

    protected override void Awake()
    {
        mGame = Game.Get;
        App.Singletons.Register(this);
        Panels = new MatchPanels(App.Ui);
        mTexts = Translator.For(App, mGame.Content.Texts);
        mTexts.Changed += ApplyTexts;
        ApplyTexts();
        Panels.ResumeButton.Clicked += AnnulQuit;
        Panels.QuitButton.Clicked += AcceptQuit;
        Panels.GetRewardButton.Clicked += ButtonGetReward;
        Panels.KeepPlayingButton.Clicked += ButtonKeepPlaying;
        Panels.ShowScoreButton.Clicked += ShowScore;
        mGame.ComputerLordsDefeated += WinOffline;
        mGame.FortressConquered += ShowWinGamePopup;
        if (mGame.Hud != null)
        {
            mGame.Hud.QuitButton.Clicked += ButtonQuit;
        }
    }

    private void ApplyTexts() => Panels.ApplyTexts(mTexts);

    protected override void OnDestroy()
    {
        mTexts.Changed -= ApplyTexts;
        mGame.ComputerLordsDefeated -= WinOffline;
        mGame.FortressConquered -= ShowWinGamePopup;
        App.Singletons.Unregister(this);
    }

    // Escape opens the pause menu while the lord plays, and closes it again; an open team panel goes first.
    protected override void Update()
    {
        if (App.Input.GetMenuKeyDown(Key.Escape) && App.Singletons.Get<Teams>() is { IsOpen: true } teams)
        {
            // Whether or not its name box has the keyboard.
            teams.Close();
            return;
        }
        if (!App.Input.GetKeyDown(Key.Escape))
        {
            return;
        }
        if (IsQuitPanelShown)
        {
            AnnulQuit();
        }
        else if (mGame.MyPlayer != null && !IsWinPopupShown && !IsOfflineWinShown)
        {
            ButtonQuit();
        }
    }

    // ---- quitting --------------------------------------------------------------------------------------------

    /// <summary>The pause menu: leave the battle or resume.</summary>
    public void ButtonQuit()
    {
        MatchPanels.SetShown(Panels.PanelQuit, true);
        Analytics?.LogShowPauseMenu();
    }

    public void AcceptQuit()
    {
        MatchPanels.SetShown(Panels.PanelQuit, false);
        mGame.MyPlayer?.QuitGame();
        mGame.GameOver(false, DeathSources.QUIT, false);
    }

    public void AnnulQuit() => MatchPanels.SetShown(Panels.PanelQuit, false);

    // ---- winning online --------------------------------------------------------------------------------------

    /// <summary>The local lord brought the fortress's last building down (the neutral side calls this).</summary>
    public void ShowWinGamePopup()
    {
        MatchPanels.SetShown(Panels.WinGamePopup, true);
        Analytics?.LogShowWinGame();
    }

    public void ButtonGetReward()
    {
        MatchPanels.SetShown(Panels.WinGamePopup, false);
        mGame.MyPlayer?.Kill();
        Analytics?.LogGetReward();
        mGame.GameOver(false, DeathSources.WON, true);
    }

    public void ButtonKeepPlaying()
    {
        if (mGame.MyPlayer == null)
        {
            ButtonGetReward();
            return;
        }
        MatchPanels.SetShown(Panels.WinGamePopup, false);
        Analytics?.LogKeepPlaying();
    }

    // ---- winning offline -------------------------------------------------------------------------------------

    /// <summary>The last computer lord is gone while the local lord lives.</summary>
    public void WinOffline()
    {
        if (mGame.MyPlayer == null || IsOfflineWinShown)
        {
            return;
        }
        App.Camera.GrayScale = true;
        MatchPanels.SetShown(Panels.PanelWinOffLine, true);
        mGame.MyPlayer.QuitGame();
    }

    public void ShowScore()
    {
        MatchPanels.SetShown(Panels.PanelWinOffLine, false);
        mGame.GameOver(false, DeathSources.WIN_OFFLINE, false);
    }

    // ---- the connection ----------------------------------------------------------------------------------------

    /// <summary>The lost connection's panel was acknowledged: the result of the interrupted life.</summary>
    public void HandleDisconnection()
    {
        mGame.MyPlayer?.QuitGame();
        mGame.EndLife();
        mGame.ReportLifeEnded(DeathSources.DISCONNECTED);
        mGame.Hud?.ShowGameCanvas(false);
        ResultScreen.Get.Show(false, DeathSources.DISCONNECTED, false);
    }

    /// <summary>A new life starts: no panel of the last one stays.</summary>
    internal void CloseAll()
    {
        MatchPanels.SetShown(Panels.PanelQuit, false);
        MatchPanels.SetShown(Panels.WinGamePopup, false);
        MatchPanels.SetShown(Panels.PanelWinOffLine, false);
    }
}
