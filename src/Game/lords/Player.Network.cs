using Hexlords.Net;

namespace Hexlords.Game;

// The remote calls of a lord's view. Only the lord's owner speaks for it: calls that change the lord are
// dropped unless the relay stamped them with the owner's actor id.
public partial class Player
{
    /// <summary>
    /// Position matters: OnSync gets its arguments as one untyped array, which LordSync.Read takes
    /// apart, so a change here must be matched there and in the sender.
    /// </summary>
    private static readonly Type[] SYNC_TYPES =
    {
        typeof(short[]), typeof(short[]), typeof(short[]), typeof(short), typeof(short[]), typeof(int[]),
        typeof(float), typeof(float), typeof(string), typeof(bool), typeof(short[]), typeof(short),
    };

    private static readonly RemoteCallTable<Player> CALLS = new RemoteCallTable<Player>()
        .On<short, short, short[], short>(MessageNames.ADD_SOLDIERS,
            (p, type, count, ids, skin, info) => p.OnAddSoldiers(type, count, ids, skin, info))
        .On<int, byte>(MessageNames.RECEIVE_POSITION, (p, position, angle, info) => p.OnReceivePosition(position, angle, info))
        .On<int, int>(MessageNames.ADD_SPLIT_POSITION, (p, dir, position, info) => p.OnAddSplitPosition(dir, position, info.SenderActorId))
        .On<short>(MessageNames.ASK_FOR_SYNC, (p, asker, info) => p.AskForSync(asker, info.SenderActorId))
        .On(MessageNames.SYNC, SYNC_TYPES, (p, args, info) => p.OnSync(args, info));

    RemoteCallTable IRemoteCallHandler.RemoteCalls => CALLS;

    private bool mDestroySent;

    /// <summary>
    /// The sender check of every call that changes the lord: only the client that runs it (the view's owner, as
    /// the relay stamped the call) speaks for it. Anything else is logged and dropped.
    /// </summary>
    private protected bool SentByOwner(string message, int senderActorId)
    {
        if (senderActorId == View.OwnerActorId)
        {
            return true;
        }
        App.Log.Warning($"{message} on lord {View.ViewId} from actor {senderActorId}, not its owner: dropped");
        return false;
    }

    private protected void DropCall(string message, string reason, int senderActorId) =>
        App.Log.Warning($"{message} on lord {OwnerId} from actor {senderActorId} dropped: {reason}");

    private void OnAddSoldiers(short type, short count, short[] ids, short skin, MessageInfo info)
    {
        if (!SentByOwner(MessageNames.ADD_SOLDIERS, info.SenderActorId) || IsMine)
        {
            return;
        }
        if (type <= (short)SoldierType.Lord || type >= GameContent.TYPES_COUNT || count < 0)
        {
            App.Log.Warning($"AddSoldiers on lord {View.ViewId}: type {type}, count {count}: dropped");
            return;
        }
        ReceiveAddSoldiers(type, count, ids, skin);
    }

    private void OnReceivePosition(int position, byte angle, MessageInfo info)
    {
        // Unlike the other handlers, this one drops a stranger's call without logging.
        if (IsMine || info.SenderActorId != View.OwnerActorId)
        {
            return;
        }
        ReceivePosition(position, angle);
    }

    private void OnSync(object?[] args, MessageInfo info)
    {
        if (!SentByOwner(MessageNames.SYNC, info.SenderActorId))
        {
            return;
        }
        var sync = LordSync.Read(args, mGame.Settings.MaxSplitPositions, mGame.Settings.MaxSoldier, out string? error);
        if (sync == null)
        {
            App.Log.Warning($"Sync on lord {View.ViewId} dropped: {error}");
            return;
        }
        Sync(sync);
    }

    // Only the owner removes the lord, once, for every client.
    private protected void DestroyForAll()
    {
        if (!IsMine || mDestroySent)
        {
            return;
        }
        mDestroySent = true;
        if (!mGame.Session.Destroy(View))
        {
            GameObject.Destroy();
        }
    }
}
