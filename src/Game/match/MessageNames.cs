namespace Hexlords.Game;

/// <summary>
/// The name of every remote call of the game, each equal to the name of its handler. This is the one place a
/// name is written; <see cref="MessageCatalogue"/> puts them in wire order and the handler tables refer to them.
/// </summary>
public static class MessageNames
{
    // The match view.
    public const string PING_ALL = "PingAll";
    public const string UPDATE_PLAYER_FOCUS = "UpdatePlayerFocus";
    public const string REMOVE_BUILDINGS = "RemoveBuildings";
    public const string SEND_CHAT_MESSAGE = "SendChatMessage";
    public const string SEND_SMILEY = "SendSmiley";

    /// <summary>A practice room's host asks the master for one computer lord more (+1) or less (−1).</summary>
    public const string CHANGE_COMPUTER_LORDS = "ChangeComputerLords";

    // Every view that a late joiner must catch up with: the match, lords, buildings, the stronghold.
    public const string ASK_FOR_SYNC = "AskForSync";
    public const string SYNC = "Sync";

    // The team view.
    public const string CREATE_TEAM = "CreateTeam";
    public const string ASK_JOIN_TEAM = "AskJoinTeam";
    public const string JOIN_TEAM = "JoinTeam";
    public const string LEAVE_TEAM = "LeaveTeam";

    // A lord's movement and army.
    public const string ADD_SOLDIERS = "AddSoldiers";
    public const string ADD_SPLIT_POSITION = "AddSplitPosition";
    public const string RECEIVE_POSITION = "ReceivePosition";

    // A lord's combat batches, commands and placement.
    public const string GROUP_HIT_SOLDIERS_RPC = "GroupHitSoldiersRPC";
    public const string GROUP_CAPTURE_SOLDIER_RPC = "GroupCaptureSoldierRPC";
    public const string GROUP_START_ATTACK_RPC = "GroupStartAttackRPC";
    public const string GROUP_STOP_ATTACK_RPC = "GroupStopAttackRPC";
    public const string GROUP_HIT_BUILDINGS_RPC = "GroupHitBuildingsRPC";
    public const string GROUP_REMOVE_SOLDIERS_RPC = "GroupRemoveSoldiersRPC";
    /// <summary>One flush of a lord's six queues in one compact payload (the form the game sends).</summary>
    public const string GROUP_COMBAT_RPC = "GroupCombatRPC";
    public const string START_CAPTURE = "StartCapture";
    public const string STOP_CAPTURE = "StopCapture";
    public const string START_ATTACK_ALL_RPC = "StartAttackAllRPC";
    public const string BUILD_BY_MASTER_CLIENT = "BuildByMasterClient";
    public const string REFUND_BUILDING = "RefundBuilding";

    // A building.
    public const string SELL_BUILDING = "SellBuilding";
    public const string UPGRADE_BUILDING = "UpgradeBuilding";

    // The stronghold.
    public const string DESTROY_ALL_BUILDINGS = "DestroyAllBuildings";
}
