using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>
/// Computer lords in a practice room. The room's host (its longest-standing member, the creator while it stays)
/// asks for one more or one less; the master runs them. How many the host wants is kept in the room property
/// <see cref="PROPERTY"/>, so when the master role moves, the new master starts the ones missing (lords of a
/// master that left the room leave with it). Real games and offline matches never use it.
/// </summary>
public sealed class PracticeLords : Component, IRemoteCallHandler
{
    public const string PROPERTY = "ComputerLords";

    /// <summary>Most computer lords of a practice room, as many as an offline match has.</summary>
    public const int MAX = Game.OFFLINE_COMPUTER_LORDS;

    private static readonly RemoteCallTable<PracticeLords> CALLS = new RemoteCallTable<PracticeLords>()
        .On<short>(MessageNames.CHANGE_COMPUTER_LORDS, (p, change, info) => p.OnChange(change, info.SenderActorId));

    private Game mGame = null!;
    private PracticeLordsHud? mHud;
    private Action<int>? mOnMasterChanged;

    // The master's own count: the room property comes back from the relay only later.
    private int mMasterWanted = -1;

    RemoteCallTable IRemoteCallHandler.RemoteCalls => CALLS;

    /// <summary>Binds to the match; the computer lords' setup calls it once, right after adding it.</summary>
    public void Configure(Game game)
    {
        mGame = game;
        mOnMasterChanged = OnMasterChanged;
        game.Session.MasterChanged += mOnMasterChanged;
        if (game.Hud != null)
        {
            mHud = new PracticeLordsHud(game.Hud.Canvas, Translator.For(game.App, game.Content.Texts), () => RequestChange(1), () => RequestChange(-1));
        }
    }

    protected override void OnDestroy()
    {
        if (mOnMasterChanged != null)
        {
            mGame.Session.MasterChanged -= mOnMasterChanged;
        }
    }

    /// <summary>Only the host of a practice room changes its computer lords.</summary>
    public bool CanChange => mGame.IsSandbox && !mGame.IsOffline && mGame.Session.InRoom && IsHost(mGame.LocalActorId);

    /// <summary>Computer lords the host asked for.</summary>
    public int Wanted => mGame.Session.Client.Room?.Properties.TryGetValue(PROPERTY, out object? value) == true && value is int wanted
        ? Math.Clamp(wanted, 0, MAX)
        : 0;

    /// <summary>Computer lords standing in the match, whoever runs them.</summary>
    public int Standing
    {
        get
        {
            int count = 0;
            foreach (Player lord in mGame.Players)
            {
                if (lord.IsIA && !lord.IsDestroyed)
                {
                    count++;
                }
            }
            return count;
        }
    }

    protected override void Update()
    {
        if (mHud == null)
        {
            return;
        }
        bool show = CanChange && mGame.MyPlayer != null;
        mHud.Show(show, show ? Standing : 0);
    }

    /// <summary>The host's button: ask the master (maybe this client) for one computer lord more or less.</summary>
    public void RequestChange(int change)
    {
        if (!CanChange)
        {
            return;
        }
        mGame.Session.Send(mGame.View, MessageNames.CHANGE_COMPUTER_LORDS, CallTarget.Master, (short)Math.Sign(change));
    }

    private void OnChange(short change, int senderActorId)
    {
        if (!mGame.IsSandbox || !mGame.Session.IsMaster)
        {
            return;
        }
        if (!IsHost(senderActorId) || (change != 1 && change != -1))
        {
            App.Log.Warning($"{MessageNames.CHANGE_COMPUTER_LORDS}({change}) from actor {senderActorId} dropped: not the room's host, or not one lord");
            return;
        }
        int wanted = Math.Clamp((mMasterWanted >= 0 ? mMasterWanted : Wanted) + change, 0, MAX);
        mMasterWanted = wanted;
        mGame.Session.Client.SetRoomProperties(new Dictionary<string, object?> { [PROPERTY] = wanted });
        Apply(wanted);
    }

    private void OnMasterChanged(int masterActorId)
    {
        if (masterActorId != mGame.LocalActorId)
        {
            mMasterWanted = -1;
            return;
        }
        if (mGame.IsSandbox && mGame.IsSynced)
        {
            mMasterWanted = Wanted;
            Apply(mMasterWanted);
        }
    }

    // The master starts the lords missing, or ends its newest ones.
    private void Apply(int wanted)
    {
        int standing = Standing;
        if (standing < wanted)
        {
            mGame.AddComputerLords(wanted - standing);
            return;
        }
        List<Player> lords = mGame.Players;
        for (int i = lords.Count - 1; i >= 0 && standing > wanted; i--)
        {
            Player lord = lords[i];
            if (lord.IsIA && lord.IsMine && !lord.IsDestroyed)
            {
                lord.QuitGame();
                standing--;
            }
        }
    }

    private bool IsHost(int actorId)
    {
        IReadOnlyList<int> members = mGame.RoomMembers;
        int host = int.MaxValue;
        for (int i = 0; i < members.Count; i++)
        {
            host = Math.Min(host, members[i]);
        }
        return actorId == host;
    }
}
