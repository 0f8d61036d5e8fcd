namespace Hexlords.Game;

/// <summary>
/// Every remote-call name of the game, in the order that gives each its index on the wire. Every client of a
/// game version builds its session from this list, so a new name goes at the end. The names themselves are
/// written once, in <see cref="MessageNames"/>.
/// </summary>
public static class MessageCatalogue
{
    public static readonly IReadOnlyList<string> NAMES = new[]
    {
        MessageNames.PING_ALL, MessageNames.UPDATE_PLAYER_FOCUS, MessageNames.REMOVE_BUILDINGS,
        MessageNames.ASK_FOR_SYNC, MessageNames.SYNC, MessageNames.SEND_CHAT_MESSAGE, MessageNames.SEND_SMILEY,
        MessageNames.CREATE_TEAM, MessageNames.ASK_JOIN_TEAM, MessageNames.JOIN_TEAM, MessageNames.LEAVE_TEAM,
        MessageNames.ADD_SOLDIERS, MessageNames.ADD_SPLIT_POSITION, MessageNames.RECEIVE_POSITION,
        MessageNames.GROUP_HIT_SOLDIERS_RPC, MessageNames.GROUP_CAPTURE_SOLDIER_RPC,
        MessageNames.GROUP_START_ATTACK_RPC, MessageNames.GROUP_STOP_ATTACK_RPC,
        MessageNames.GROUP_HIT_BUILDINGS_RPC, MessageNames.GROUP_REMOVE_SOLDIERS_RPC,
        MessageNames.START_CAPTURE, MessageNames.STOP_CAPTURE, MessageNames.START_ATTACK_ALL_RPC,
        MessageNames.BUILD_BY_MASTER_CLIENT, MessageNames.REFUND_BUILDING,
        MessageNames.SELL_BUILDING, MessageNames.UPGRADE_BUILDING, MessageNames.DESTROY_ALL_BUILDINGS,
        MessageNames.CHANGE_COMPUTER_LORDS, MessageNames.GROUP_COMBAT_RPC,
    };
}
