/*
 * Takes the place of the network in the queue tests: each send method appends one entry to Calls,
 * so the list order is the order of sending.
 */
using Hexlords.Game;

namespace Hexlords.Game.Tests.Combat;

/// <summary>Keeps every group message a flush produces, as "Name: args" lines and as raw calls.</summary>
internal sealed class RecordingCombatSender : ICombatSender
{
    /// <summary>
    /// Arguments are boxed with their declared types, so a reader must unbox a short as short.
    /// Arrays are kept by reference, not copied.
    /// </summary>
    public List<(string Name, object[] Args)> Calls { get; } = new();

    /// <summary>
    /// Evaluated anew on each read, so it follows Calls after a Clear.
    /// </summary>
    public IEnumerable<string> Names => Calls.Select(c => c.Name);

    public void SendGroupHitSoldiers(short damage, short[] ids, short killerId) =>
        Calls.Add(("GroupHitSoldiersRPC", new object[] { damage, ids, killerId }));

    public void SendGroupCaptureSoldier(int[] ids, int[] positions) =>
        Calls.Add(("GroupCaptureSoldierRPC", new object[] { ids, positions }));

    public void SendGroupStartAttack(short targetPlayerId, short[] soldierIds, short[] targetIds) =>
        Calls.Add(("GroupStartAttackRPC", new object[] { targetPlayerId, soldierIds, targetIds }));

    public void SendGroupStopAttack(short[] soldierIds) =>
        Calls.Add(("GroupStopAttackRPC", new object[] { soldierIds }));

    public void SendGroupHitBuildings(int[] viewIds, short[] damages) =>
        Calls.Add(("GroupHitBuildingsRPC", new object[] { viewIds, damages }));

    public void SendGroupRemoveSoldiers(short[] ids, short[] killerIds) =>
        Calls.Add(("GroupRemoveSoldiersRPC", new object[] { ids, killerIds }));
}
