using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Receives the combat, command and placement messages that arrive on a lord's view and hands them to the lord.
/// It sits beside <see cref="Player"/> on the lord's object so that the lord's own table stays about movement
/// and synchronisation. The session checks the argument types; the lord checks senders and pairings.
/// Each frame, just before the lord's own step, it sends the lord's due batches (all of them at once when the
/// figure is gone, before the lord's object goes) and moves the placement preview of the local lord.
/// </summary>
[UpdateOrder(GameUpdateOrders.LORDS - 1)]
public sealed class LordCombatMessages : Component, IRemoteCallHandler
{
    private static readonly RemoteCallTable<LordCombatMessages> CALLS = new RemoteCallTable<LordCombatMessages>()
        .On<short, short[], short>(MessageNames.GROUP_HIT_SOLDIERS_RPC,
            (c, damage, ids, killer, info) => c.Lord?.GroupHitSoldiersRPC(damage, ids, killer, info.SenderActorId))
        .On<int[], int[]>(MessageNames.GROUP_CAPTURE_SOLDIER_RPC,
            (c, ids, positions, info) => c.Lord?.GroupCaptureSoldierRPC(ids, positions, info.SenderActorId))
        .On<short, short[], short[]>(MessageNames.GROUP_START_ATTACK_RPC,
            (c, target, ids, targetIds, info) => c.Lord?.GroupStartAttackRPC(target, ids, targetIds, info.SenderActorId))
        .On<short[]>(MessageNames.GROUP_STOP_ATTACK_RPC,
            (c, ids, info) => c.Lord?.GroupStopAttackRPC(ids, info.SenderActorId))
        .On<int[], short[]>(MessageNames.GROUP_HIT_BUILDINGS_RPC,
            (c, viewIds, damages, info) => c.Lord?.GroupHitBuildingsRPC(viewIds, damages, info.SenderActorId))
        .On<short[], short[]>(MessageNames.GROUP_REMOVE_SOLDIERS_RPC,
            (c, ids, killers, info) => c.Lord?.GroupRemoveSoldiersRPC(ids, killers, info.SenderActorId))
        .On<byte[]>(MessageNames.GROUP_COMBAT_RPC,
            (c, batch, info) => c.Lord?.GroupCombatRPC(batch, info.SenderActorId))
        .On<int, int>(MessageNames.START_CAPTURE,
            (c, viewId, clicked, info) => c.Lord?.StartCaptureRPC(viewId, clicked, info.SenderActorId))
        .On(MessageNames.STOP_CAPTURE, (c, info) => c.Lord?.StopCaptureRPC(info.SenderActorId))
        .On<int, short, int>(MessageNames.START_ATTACK_ALL_RPC,
            (c, viewId, target, clicked, info) => c.Lord?.StartAttackAllRPC(viewId, target, clicked, info.SenderActorId))
        .On<short, int, short, int>(MessageNames.BUILD_BY_MASTER_CLIENT,
            (c, type, position, builder, viewId, info) => c.Lord?.BuildByMasterClient(type, position, builder, viewId, info.SenderActorId))
        .On<short, short, int>(MessageNames.REFUND_BUILDING,
            (c, price, builder, viewId, info) => c.Lord?.RefundBuilding(price, builder, viewId, info.SenderActorId));

    private Player? mLord;

    RemoteCallTable IRemoteCallHandler.RemoteCalls => CALLS;

    private Player? Lord => mLord ??= GameObject.GetComponent<Player>();

    protected override void Update()
    {
        Player? lord = Lord;
        if (lord == null || lord.IsDestroyed)
        {
            return;
        }
        Game game = Game.Get;
        if (lord == game.MyPlayer)
        {
            game.UpdateBuildingDrag();
            lord.Preview.Follow();
            game.UpdateSellPopup();
        }
        // Hits on a replica's soldiers are queued on the attacker's client, so every copy sends its batches.
        lord.UpdateDelayedRPC(lord.IsMine && lord.Lord == null);
    }
}
