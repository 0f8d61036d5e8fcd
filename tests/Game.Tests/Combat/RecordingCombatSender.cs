/*
 * Records outgoing combat messages instead of sending them, so that a test can inspect them
 * afterwards. Each send method appends one named entry to a shared list with its arguments in
 * parameter order, so the list also keeps the order of the sends. The batch count grows on its own
 * and does not mark where in the list a batch ended.
 */
using Hexlords.Game;

namespace Hexlords.Game.Tests.Combat;

/// <summary>Keeps every group a flush produces (copies of the spans), as "Name: args" lines and as raw calls.</summary>
internal sealed class RecordingCombatSender : ICombatSender
{
    public List<(string Name, object[] Args)> Calls { get; } = new();

    public int Batches { get; private set; }

    /// <summary>
    /// Evaluated anew on each enumeration, so it follows later sends.
    /// </summary>
    public IEnumerable<string> Names => Calls.Select(c => c.Name);

    /// <summary>
    /// A span cannot be stored in an object array, so ids is copied. The scalars are boxed as short
    /// and must be unboxed as short, not int.
    /// </summary>
    public void SendGroupHitSoldiers(short damage, ReadOnlySpan<short> ids, short killerId) =>
        Calls.Add(("GroupHitSoldiersRPC", new object[] { damage, ids.ToArray(), killerId }));

    public void SendGroupCaptureSoldier(ReadOnlySpan<int> ids, ReadOnlySpan<int> positions) =>
        Calls.Add(("GroupCaptureSoldierRPC", new object[] { ids.ToArray(), positions.ToArray() }));

    public void SendGroupStartAttack(short targetPlayerId, ReadOnlySpan<short> soldierIds, ReadOnlySpan<short> targetIds) =>
        Calls.Add(("GroupStartAttackRPC", new object[] { targetPlayerId, soldierIds.ToArray(), targetIds.ToArray() }));

    public void SendGroupStopAttack(ReadOnlySpan<short> soldierIds) =>
        Calls.Add(("GroupStopAttackRPC", new object[] { soldierIds.ToArray() }));

    public void SendGroupHitBuildings(ReadOnlySpan<int> viewIds, ReadOnlySpan<short> damages) =>
        Calls.Add(("GroupHitBuildingsRPC", new object[] { viewIds.ToArray(), damages.ToArray() }));

    public void SendGroupRemoveSoldiers(ReadOnlySpan<short> ids, ReadOnlySpan<short> killerIds) =>
        Calls.Add(("GroupRemoveSoldiersRPC", new object[] { ids.ToArray(), killerIds.ToArray() }));

    public void SendNewSoldiers(short type, short skin, short firstId, short count) =>
        Calls.Add(("NewSoldiers", new object[] { type, skin, firstId, count }));

    public void EndBatch() => Batches++;
}
