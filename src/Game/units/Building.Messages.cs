namespace Hexlords.Game;

// The building's match messages. The session checks argument types; ids are checked here against the sender
// the relay stamped on the call, and a forged or out-of-range call is dropped with a log line.
public sealed partial class Building : IRemoteCallHandler
{
    private static readonly RemoteCallTable<Building> CALLS = new RemoteCallTable<Building>()
        .On<short>(MessageNames.SELL_BUILDING, (b, ownerId, info) => b.OnSellBuilding(ownerId, info.SenderActorId))
        .On<short>(MessageNames.UPGRADE_BUILDING, (b, ownerId, info) => b.OnUpgradeBuilding(ownerId, info.SenderActorId))
        .On<short>(MessageNames.ASK_FOR_SYNC, (b, actorId, info) => b.OnAskForSync(actorId, info.SenderActorId))
        .On<short, short, short>(MessageNames.SYNC,
            (b, ratio, ownerId, level, info) => b.OnSync(ratio, ownerId, level, info.SenderActorId));

    RemoteCallTable IRemoteCallHandler.RemoteCalls => CALLS;

    /// <summary>"SellBuilding"(seller's owner id): only the building's owner sells, from its own client.</summary>
    internal void OnSellBuilding(short ownerId, int senderActorId)
    {
        if (ownerId != senderActorId || !SentByOwner(senderActorId) || ownerId != OwnerId)
        {
            Drop(MessageNames.SELL_BUILDING, $"owner id {ownerId} is not the building's owner {OwnerId}", senderActorId);
            return;
        }
        SellBuilding(ownerId);
    }

    /// <summary>"UpgradeBuilding"(upgrader's owner id), from the owner's client after it paid.</summary>
    internal void OnUpgradeBuilding(short ownerId, int senderActorId)
    {
        if (!SpeaksFor(ownerId, senderActorId) || !SentByOwner(senderActorId))
        {
            Drop(MessageNames.UPGRADE_BUILDING, $"owner id {ownerId} is not the building's owner", senderActorId);
            return;
        }
        UpgradeBuilding(ownerId);
    }

    /// <summary>"AskForSync"(asker's actor id), on the controlling client.</summary>
    internal void OnAskForSync(short actorId, int senderActorId)
    {
        if (actorId != senderActorId)
        {
            Drop(MessageNames.ASK_FOR_SYNC, $"asker {actorId} is not the sender", senderActorId);
            return;
        }
        AnswerSync(actorId);
    }

    /// <summary>"Sync"(health ratio, owner id, level), from the controlling client.</summary>
    internal void OnSync(short ratio, short ownerId, short level, int senderActorId)
    {
        if (!SentByOwner(senderActorId) || level < 0)
        {
            Drop(MessageNames.SYNC, $"not from the building's owner, or level {level}", senderActorId);
            return;
        }
        ApplySync(ratio, ownerId, level);
    }

    // The sender check: only the client that runs the building (its view's owner, as the relay stamped the call).
    private bool SentByOwner(int senderActorId) => View != null && View.OwnerActorId == senderActorId;

    // A client speaks for its player's lord, and for the computer lords it runs.
    private bool SpeaksFor(short ownerId, int senderActorId) =>
        ownerId == senderActorId || mGame.FindPlayerById(ownerId) is { IsIA: true } lord && lord.OwnerActorId == senderActorId;

    private void Drop(string message, string reason, int senderActorId) =>
        App.Log.Warning($"{message} on building {ViewId} from actor {senderActorId} dropped: {reason}");
}
