namespace Hexlords.Game;

/// <summary>
/// Where a lord's combat batches leave: one call per group message, in the order the flush produces them.
/// The lord sends each on its own view; tests record them.
/// </summary>
public interface ICombatSender
{
    /// <summary>"GroupHitSoldiersRPC", to all other clients: one amount in tenths for every listed victim.</summary>
    void SendGroupHitSoldiers(short damage, short[] ids, short killerId);

    /// <summary>"GroupCaptureSoldierRPC", to all clients.</summary>
    void SendGroupCaptureSoldier(int[] ids, int[] positions);

    /// <summary>"GroupStartAttackRPC", to all clients: one per target lord.</summary>
    void SendGroupStartAttack(short targetPlayerId, short[] soldierIds, short[] targetIds);

    /// <summary>"GroupStopAttackRPC", to all clients.</summary>
    void SendGroupStopAttack(short[] soldierIds);

    /// <summary>"GroupHitBuildingsRPC", to all clients: damages in tenths, paired with the view ids.</summary>
    void SendGroupHitBuildings(int[] viewIds, short[] damages);

    /// <summary>"GroupRemoveSoldiersRPC", to all clients; a (0, 0) pair is a blanked duplicate.</summary>
    void SendGroupRemoveSoldiers(short[] ids, short[] killerIds);
}
