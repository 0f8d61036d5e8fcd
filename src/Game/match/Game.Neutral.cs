using Hexlords.Engine;

namespace Hexlords.Game;

// The neutral side seen from the match: its content, the stronghold a real game's first master builds, the
// win hint near the middle, and what the stronghold gives the local player (a card, the victory).
public sealed partial class Game
{
    private NeutralSettings? mNeutral;

    /// <summary>The stronghold's and trolls' values (content/neutral.json).</summary>
    public NeutralSettings Neutral
    {
        get => mNeutral ??= NeutralSettings.LoadDefault();
        set => mNeutral = value;
    }

    /// <summary>The local player's lord brought the fortress down: the win pop-up shows.</summary>
    public event Action? FortressConquered;

    // Real games only: the master that builds the map puts the stronghold's manager in the middle of it.
    private void CreateStronghold()
    {
        if (!IsRealGame || !View.IsMine || NecroFortress.Get != null || !App.Templates.Contains(NeutralTemplates.MANAGER))
        {
            return;
        }
        Session.Instantiate(NeutralTemplates.MANAGER, System.Numerics.Vector3.Zero, 0f, null, roomObject: true);
    }

    /// <summary>A random card for the local player, through the card inventory when there is one.</summary>
    internal void GiveRandomCard()
    {
        if (App.Singletons.Get<ICardDrop>() is { } cards)
        {
            cards.GiveRandomCard();
        }
        else
        {
            App.Log.Info("a card was earned, but this client has no card inventory");
        }
    }

    /// <summary>The fortress fell to the local player's lord: the match is won.</summary>
    internal void WinFortress()
    {
        App.Log.Info("the fortress has fallen to the local player");
        FortressConquered?.Invoke();
    }

    // The win hint shows while the fortress stands and the local lord's frame is in the central square.
    private void UpdateWinInfo()
    {
        if (Hud == null)
        {
            return;
        }
        bool show = false;
        if (MyPlayer != null && !MyPlayer.IsDestroyed && NecroFortress.Get is { } fortress && fortress.IsFortressPresent())
        {
            System.Numerics.Vector3 p = MyPlayer.Transform.Position;
            float d = Settings.WinInfoDistance;
            show = MathF.Abs(p.X) < d && MathF.Abs(p.Y) < d;
        }
        if (Hud.WinInfo.Visible != show)
        {
            Hud.ShowWinInfo(show);
        }
    }
}
