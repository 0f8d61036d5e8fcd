using System.Numerics;
using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Game;

// Starting to play and the end of a life: the local lord (and offline its nine computer opponents) joins the
// running match; death, quitting, a win or a lost connection end it and show the result.
public sealed partial class Game
{
    public const int OFFLINE_COMPUTER_LORDS = 9;

    private ResultScreen? mResults;
    private MatchEnd? mMatchEnd;
    private int mComputerLordsAdded;

    /// <summary>Nickname of the local lord; none takes the name in the profile's name box.</summary>
    public string? Nickname { get; set; }

    /// <summary>The name the local lord takes: the one given for this run, else the profile's.</summary>
    public string LocalLordName => string.IsNullOrEmpty(Nickname) ? Profile.TypedNickname : Nickname;

    /// <summary>A fixed map seed for rooms this client creates (tests and benches); none draws it from the clock.</summary>
    public short? SeedOverride { get; set; }

    /// <summary>Raised when the local lord's life ends, with how it ended.</summary>
    public event Action<string>? GameEnded;

    /// <summary>Offline, the last computer lord fell while the local lord lives.</summary>
    public event Action? ComputerLordsDefeated;

    /// <summary>The screens of a life's end, once the match scene has them.</summary>
    internal void AttachResults(ResultScreen results, MatchEnd matchEnd)
    {
        mResults = results;
        mMatchEnd = matchEnd;
    }

    private PlayerData Profile => PlayerData.Get;

    /// <summary>Play pressed: after the start interstitial the local lord is added (at once before the tutorial is done).</summary>
    public void StartGame()
    {
        if (!Profile.MyCookieData.TutorialDone)
        {
            AddPlayer();
            return;
        }
        AdsMobile ads = AdsMobile.Get;
        ads.InterstitialHidden += OnInterstitialHidden;
        ads.ShowInterstitial(AdsMobile.START_GAME);
    }

    private void OnInterstitialHidden()
    {
        AdsMobile.Get.InterstitialHidden -= OnInterstitialHidden;
        AddPlayer();
    }

    /// <summary>Creates the local lord (offline also nine computer lords); refused while one is playing.</summary>
    public void AddPlayer()
    {
        if (mPlayerAdded)
        {
            App.Log.Warning(GameTexts.PLAYER_ALREADY_ADDED);
            return;
        }
        Profile.UpdatePreviousMatches();
        Hud?.SetOutOfBounds(false, 0f, 0f);
        App.Camera.GrayScale = false;
        mPlayerAdded = true;
        mResults?.Hide();
        mMatchEnd?.CloseAll();
        AdsMobile.Get.HideBanner();
        // The tutorial is offline too, but its only opponent is the one its script brings in.
        if (Session.IsOffline && !IsTutorial && mComputerLordsAdded == 0)
        {
            AddComputerLords(OFFLINE_COMPUTER_LORDS);
        }
        App.Routines.Start(Spawn(), this);
    }

    /// <summary>
    /// Creates computer lords, each at a fresh start position with a nickname from the profile's random names
    /// (none worn twice) and the next number of this client; they play where this client runs them (offline, or
    /// a practice room's master).
    /// </summary>
    public void AddComputerLords(int count)
    {
        for (int i = 0; i < count; i++)
        {
            int number = NextComputerLordNumber();
            string name = App.Singletons.Get<AIManager>()?.DrawNickname() ?? Profile.GetRandomNickname();
            Session.Instantiate(GameTemplates.PLAYER_MOBILE, GetStartPos(), 0f, new object?[] { name, true, number });
            mComputerLordsAdded++;
        }
    }

    private IEnumerator<Wait> Spawn()
    {
        while (mMines.Count == 0 && !Session.IsOffline)
        {
            yield return Wait.Frame;
        }
        Session.Instantiate(GameTemplates.PLAYER_MOBILE, GetStartPos(), 0f, new object?[] { LocalLordName });
        Stats.Reset(App.Time.RealTimeSinceStartup, playedOnline: !IsOffline);
    }

    /// <summary>Called by the local lord once it exists: it becomes this client's lord and the HUD shows.</summary>
    internal void MyPlayerSpawned(Player player)
    {
        MyPlayer = player;
        Profile.BlockCanvas.Hide();
        App.Log.Info($"[Match] {player.Nickname} plays in \"{Session.Client.Room?.Name}\"");
        Hud?.SetArmyColor(player.Color);
        Hud?.ShowSkins(EquippedSkin);
        Hud?.ShowGameCanvas(true);
    }

    /// <summary>The local lord is gone: the client watches the match until Play is pressed again.</summary>
    internal void MyPlayerLost(Player player)
    {
        if (MyPlayer != player)
        {
            return;
        }
        EndLife();
    }

    /// <summary>A lord left this client's match; offline, the fall of the last computer lord wins the match.</summary>
    internal void LordRemoved(Player lord)
    {
        if (!lord.IsIA || !Session.IsOffline || mComputerLordsAdded == 0 || MyPlayer == null || MyPlayer.IsDestroyed)
        {
            return;
        }
        for (int i = 0; i < Players.Count; i++)
        {
            if (Players[i].IsIA && !Players[i].IsDestroyed)
            {
                return;
            }
        }
        ComputerLordsDefeated?.Invoke();
    }

    /// <summary>No local lord any more: the player watches until Play is pressed again.</summary>
    internal void EndLife()
    {
        MyPlayer = null;
        mPlayerAdded = false;
        Array.Clear(HeldButtons);
        Camera?.SetTarget(null);
    }

    internal void ReportLifeEnded(string deathSource) => GameEnded?.Invoke(deathSource);

    /// <summary>The end of the local lord's life; the result screen follows it, once.</summary>
    public void GameOver(bool showRespawn, string deathSource, bool won)
    {
        App.Log.Info($"game over: {deathSource}");
        MyPlayer?.DestroyBuildingGhost();
        App.Camera.GrayScale = true;
        EndLife();
        AdsMobile.Get.ShowBanner();
        ReportLifeEnded(deathSource);
        if ((mMatchEnd != null && mMatchEnd.IsWinPopupShown) || (mResults != null && mResults.IsShowing))
        {
            return;
        }
        Hud?.ShowGameCanvas(false);
        mResults?.Show(showRespawn, deathSource, won);
        if (!showRespawn)
        {
            LeaveRoom();
        }
    }

    /// <summary>From the result screen back to the main menu: the room is left and another is found.</summary>
    public void ReturnToMainMenu(bool won)
    {
        App.Singletons.Get<IGameAnalytics>()?.LogShowMainMenu("resultScreen");
        App.Camera.GrayScale = false;
        AdsMobile.Get.ShowBanner();
        Hud?.ShowGameCanvas(false);
        mResults?.Hide();
        LeaveRoom();
        MainMenuRequested?.Invoke();
        if (won)
        {
            App.Singletons.Get<ChestOpener>()?.OpenWinGameChest();
        }
    }

    /// <summary>Raised when the player goes back to the main menu.</summary>
    public event Action? MainMenuRequested;

    /// <summary>The tutorial ended: back to the main menu.</summary>
    public void EndTutorial()
    {
        EndLife();
        ReturnToMainMenu(false);
    }

    /// <summary>
    /// Offline "play again": a fresh match against nine new computer lords. A room's match that fell offline (the
    /// connection was lost and the room service is out of reach) goes back to the home screen instead, whose Play
    /// offers to try again or to play offline.
    /// </summary>
    internal void PlayOfflineAgain()
    {
        mResults?.Hide();
        if (App.Singletons.Get<Matchmaking>() is { } matchmaking)
        {
            if (!matchmaking.IsOffline && !matchmaking.IsTutorial)
            {
                ReturnToMainMenu(false);
                matchmaking.Play();
                return;
            }
            matchmaking.PlayOffline();
            return;
        }
        Init();
        StartGame();
    }

    // Through the matchmaking when there is one: it then finds another room in the background.
    private void LeaveRoom()
    {
        if (App.Singletons.Get<Matchmaking>() is { } matchmaking)
        {
            if (!Session.IsOffline)
            {
                matchmaking.LeaveRoom();
            }
        }
        else if (!Session.IsOffline && Session.InRoom)
        {
            Session.Client.LeaveRoom();
        }
    }

    /// <summary>Sends "RemoveBuildings" for this client's own buildings.</summary>
    internal void SendRemoveBuildings()
    {
        short ownerId = (short)LocalKillerId;
        if (Session.IsOffline || !Session.InRoom)
        {
            RemoveBuildings(ownerId);
            return;
        }
        Session.Send(View, MessageNames.REMOVE_BUILDINGS, CallTarget.All, ownerId);
    }

    /// <summary>"RemoveBuildings": a player's buildings go at once; only that player may ask for it.</summary>
    internal void ReceiveRemoveBuildings(short ownerId, int senderActorId)
    {
        if (ownerId != senderActorId)
        {
            App.Log.Warning($"RemoveBuildings for actor {ownerId} from actor {senderActorId}: ignored");
            return;
        }
        RemoveBuildings(ownerId);
    }

    /// <summary>Destroys every building of the owner id on this client.</summary>
    public void RemoveBuildings(short ownerId)
    {
        for (int i = Buildings.Count - 1; i >= 0; i--)
        {
            Building building = Buildings[i];
            if (building.IsLive && building.OwnerId == ownerId)
            {
                building.DestroyBuilding();
            }
        }
    }
}
