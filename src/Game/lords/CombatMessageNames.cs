namespace Hexlords.Game;

/// <summary>Names of the combat, building and placement messages; each is the name of its handler.</summary>
public static class CombatMessageNames
{
    public const string GROUP_HIT_SOLDIERS_RPC = "GroupHitSoldiersRPC";
    public const string GROUP_CAPTURE_SOLDIER_RPC = "GroupCaptureSoldierRPC";
    public const string GROUP_START_ATTACK_RPC = "GroupStartAttackRPC";
    public const string GROUP_STOP_ATTACK_RPC = "GroupStopAttackRPC";
    public const string GROUP_HIT_BUILDINGS_RPC = "GroupHitBuildingsRPC";
    public const string GROUP_REMOVE_SOLDIERS_RPC = "GroupRemoveSoldiersRPC";
    /// <summary>One flush of a lord's six queues in one compact payload (the form the game sends).</summary>
    public const string GROUP_COMBAT_RPC = "GroupCombatRPC";
    /// <summary>
    /// Concerns a building, named by view id; free soldiers are captured through
    /// GROUP_CAPTURE_SOLDIER_RPC.
    /// </summary>
    public const string START_CAPTURE = "StartCapture";
    public const string STOP_CAPTURE = "StopCapture";
    public const string START_ATTACK_ALL_RPC = "StartAttackAllRPC";
    public const string BUILD_BY_MASTER_CLIENT = "BuildByMasterClient";
    public const string REFUND_BUILDING = "RefundBuilding";
    public const string SELL_BUILDING = "SellBuilding";
    public const string UPGRADE_BUILDING = "UpgradeBuilding";
    public const string ASK_FOR_SYNC = "AskForSync";
    /// <summary>
    /// Carries a building's state, read by CombatArgs.TryBuildingSync, whereas ASK_FOR_SYNC carries
    /// a single 16-bit id.
    /// </summary>
    public const string SYNC = "Sync";

    /// <summary>Every name above, for the shared table of remote calls.</summary>
    public static readonly string[] ALL =
    {
        GROUP_HIT_SOLDIERS_RPC, GROUP_CAPTURE_SOLDIER_RPC, GROUP_START_ATTACK_RPC, GROUP_STOP_ATTACK_RPC,
        GROUP_HIT_BUILDINGS_RPC, GROUP_REMOVE_SOLDIERS_RPC, GROUP_COMBAT_RPC, START_CAPTURE, STOP_CAPTURE, START_ATTACK_ALL_RPC,
        BUILD_BY_MASTER_CLIENT, REFUND_BUILDING, SELL_BUILDING, UPGRADE_BUILDING, ASK_FOR_SYNC, SYNC,
    };
}
