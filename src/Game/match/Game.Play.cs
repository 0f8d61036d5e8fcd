using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game;

// Starting to play: the local lord (and offline its nine computer opponents) joins the running match.
public sealed partial class Game
{
    public const int OFFLINE_COMPUTER_LORDS = 9;

    /// <summary>Shown while the interstitial would play; the ad layer raises it at once when it shows nothing.</summary>
    public event Action? InterstitialHidden;

    /// <summary>Nickname of the local lord.</summary>
    public string Nickname { get; set; } = "Lord";

    /// <summary>A fixed map seed for rooms this client creates (tests and benches); none draws it from the clock.</summary>
    public short? SeedOverride { get; set; }

    /// <summary>Play pressed: after the start interstitial the local lord is added.</summary>
    public void StartGame()
    {
        InterstitialHidden += OnInterstitialHidden;
        // No advertisement is shown on this build: the interstitial is over at once.
        InterstitialHidden?.Invoke();
    }

    private void OnInterstitialHidden()
    {
        InterstitialHidden -= OnInterstitialHidden;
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
        Hud?.SetOutOfBounds(false, 0f, 0f);
        App.Camera.GrayScale = false;
        mPlayerAdded = true;
        if (Session.IsOffline)
        {
            AddComputerLords(OFFLINE_COMPUTER_LORDS);
        }
        App.Routines.Start(Spawn(), this);
    }

    /// <summary>
    /// Creates computer lords, each at a fresh start position with a nickname of the names list and the next
    /// number of this client; they play where this client runs them (offline, or a practice room's master).
    /// </summary>
    public void AddComputerLords(int count)
    {
        string[] names = App.Singletons.Get<AIManager>()?.DrawNicknames(count) ?? Array.Empty<string>();
        for (int i = 0; i < count; i++)
        {
            int number = NextComputerLordNumber();
            string name = i < names.Length ? names[i] : "Lord " + number;
            Session.Instantiate(GameTemplates.PLAYER_MOBILE, GetStartPos(), 0f, new object?[] { name, true, number });
        }
    }

    /// <summary>The last computer lord fell while the player's lord lives: the offline match is won.</summary>
    public void WinOffline()
    {
        App.Log.Info("the last computer lord has fallen: the offline match is won");
        Player? me = MyPlayer;
        GameOver(false, "Win Offline", false);
        me?.QuitGame();
    }

    private IEnumerator<Wait> Spawn()
    {
        while (mMines.Count == 0 && !Session.IsOffline)
        {
            yield return Wait.Frame;
        }
        Session.Instantiate(GameTemplates.PLAYER_MOBILE, GetStartPos(), 0f, new object?[] { Nickname });
        Stats.Reset(App.Time.RealTimeSinceStartup);
    }

    /// <summary>Called by the local lord once it exists: it becomes this client's lord and the HUD shows.</summary>
    internal void MyPlayerSpawned(Player player)
    {
        MyPlayer = player;
        App.Log.Info($"[Match] {player.Nickname} plays in \"{Session.Client.Room?.Name}\"");
        Hud?.SetArmyColor(player.Color);
        Hud?.ShowGameCanvas(true);
    }

    /// <summary>The local lord is gone: the client watches the match until Play is pressed again.</summary>
    internal void MyPlayerLost(Player player)
    {
        if (MyPlayer != player)
        {
            return;
        }
        MyPlayer = null;
        mPlayerAdded = false;
        Array.Clear(HeldButtons);
        Camera?.SetTarget(null);
    }

    /// <summary>The end of the local lord's life; the result screen follows it.</summary>
    public void GameOver(bool showResults, string cause, bool won)
    {
        App.Log.Info($"game over: {cause}");
        App.Camera.GrayScale = true;
        Player? player = MyPlayer;
        MyPlayer = null;
        mPlayerAdded = false;
        Array.Clear(HeldButtons);
        Hud?.ShowGameCanvas(false);
        GameEnded?.Invoke(cause);
        _ = player;
    }

    /// <summary>Raised when the local lord's life ends, with its cause.</summary>
    public event Action<string>? GameEnded;
}
