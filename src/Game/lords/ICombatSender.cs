namespace Hexlords.Game;

/// <summary>
/// Where a lord's combat batches leave: one call per group, in the order the flush produces them, then
/// <see cref="EndBatch"/> once the flush is over. The lord writes the groups of one flush into one message on
/// its own view; the batch reader replays a received message into this interface too; tests record the calls.
/// The spans are only valid during the call.
/// </summary>
public interface ICombatSender
{
    /// <summary>Soldier hits: one amount in tenths for every listed victim, by one killer lord.</summary>
    void SendGroupHitSoldiers(short damage, ReadOnlySpan<short> ids, short killerId);

    /// <summary>Captures of free soldiers, with the encoded positions where they stood.</summary>
    void SendGroupCaptureSoldier(ReadOnlySpan<int> ids, ReadOnlySpan<int> positions);

    /// <summary>Attack orders against one target lord: one group per target lord.</summary>
    void SendGroupStartAttack(short targetPlayerId, ReadOnlySpan<short> soldierIds, ReadOnlySpan<short> targetIds);

    void SendGroupStopAttack(ReadOnlySpan<short> soldierIds);

    /// <summary>Building hits: damages in tenths, paired with the view ids.</summary>
    void SendGroupHitBuildings(ReadOnlySpan<int> viewIds, ReadOnlySpan<short> damages);

    /// <summary>Deaths decided by the lord's owner; a (0, 0) pair is a blanked duplicate.</summary>
    void SendGroupRemoveSoldiers(ReadOnlySpan<short> ids, ReadOnlySpan<short> killerIds);

    /// <summary>
    /// Every soldier the lord has when its figure falls (sorted ids): a client that was far, and so missed some
    /// deaths, frees exactly these soldiers, as every other client does.
    /// </summary>
    void SendSurvivors(ReadOnlySpan<short> sortedIds)
    {
    }

    /// <summary>New soldiers of the lord: <paramref name="count"/> of one type with the ids from <paramref name="firstId"/> on.</summary>
    void SendNewSoldiers(short type, short skin, short firstId, short count)
    {
    }

    /// <summary>The flush is over: what it produced may leave now.</summary>
    void EndBatch()
    {
    }
}
