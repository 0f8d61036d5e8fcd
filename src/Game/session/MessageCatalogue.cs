namespace Hexlords.Game;

/// <summary>
/// Every remote-call name of the game, in the order that gives each its index on the wire. Every client of a
/// game version builds its session from this list, so a new name goes at the end.
/// </summary>
public static class MessageCatalogue
{
    public static readonly IReadOnlyList<string> NAMES = new[]
    {
        "PingAll", "UpdatePlayerFocus", "RemoveBuildings", "AskForSync", "Sync", "SendChatMessage", "SendSmiley",
        "CreateTeam", "AskJoinTeam", "JoinTeam", "LeaveTeam",
        "AddSoldiers", "AddSplitPosition", "ReceivePosition",
        "GroupHitSoldiersRPC", "GroupCaptureSoldierRPC", "GroupStartAttackRPC", "GroupStopAttackRPC",
        "GroupHitBuildingsRPC", "GroupRemoveSoldiersRPC",
        "StartCapture", "StopCapture", "StartAttackAllRPC", "BuildByMasterClient", "RefundBuilding",
        "SellBuilding", "UpgradeBuilding", "DestroyAllBuildings",
        "ChangeComputerLords", "GroupCombatRPC",
    };
}
