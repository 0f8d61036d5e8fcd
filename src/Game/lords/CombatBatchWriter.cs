using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>
/// Writes the groups of one flush of a lord's combat queues into one compact payload, the argument of
/// "GroupCombatRPC": each group is a section (a kind byte, then its fields); integers travel as LEB128
/// varints, signed ones zig-zagged, and the victims of a hit group as gaps between sorted ids, so a typical
/// id costs one byte. The layout is in docs/PROTOCOL.md; <see cref="CombatBatchReader"/> reads it back.
/// What every client of the room keeps — captures (they hand out soldier ids) and building damage (each client
/// decides a building's fall) — is written to <see cref="SharedPayload"/>, the rest to <see cref="Payload"/>,
/// so that the fight's details can go to fewer clients than the shared state.
/// </summary>
public sealed class CombatBatchWriter : ICombatSender
{
    private readonly ByteSlice mDetail = new(2048);
    private readonly ByteSlice mShared = new(64);
    private ByteSlice mPayload;
    private short[] mSorted = new short[256];

    public CombatBatchWriter()
    {
        mPayload = mDetail;
    }

    /// <summary>Hits, attack orders and deaths so far; it travels as a byte array.</summary>
    public ByteSlice Payload => mDetail;

    /// <summary>Captures and building hits so far.</summary>
    public ByteSlice SharedPayload => mShared;

    public bool IsEmpty => mDetail.Length == 0 && mShared.Length == 0;

    /// <summary>Whether deaths are in <see cref="Payload"/> (the sender carries them out on receipt too).</summary>
    public bool HasRemovals { get; private set; }

    private long[] mOrder = new long[256];

    public void Clear()
    {
        mDetail.Clear();
        mShared.Clear();
        HasRemovals = false;
    }

    public void SendGroupHitSoldiers(short damage, ReadOnlySpan<short> ids, short killerId)
    {
        if (ids.Length == 0)
        {
            return;
        }
        if (mSorted.Length < ids.Length)
        {
            mSorted = new short[Math.Max(ids.Length, mSorted.Length * 2)];
        }
        Span<short> sorted = mSorted.AsSpan(0, ids.Length);
        ids.CopyTo(sorted);
        sorted.Sort();
        mPayload.Add((byte)CombatBatchSection.SoldierHits);
        WriteSigned(killerId);
        WriteSigned(damage);
        WriteUnsigned((uint)sorted.Length);
        int previous = 0;
        for (int i = 0; i < sorted.Length; i++)
        {
            WriteSigned(sorted[i] - previous);
            previous = sorted[i];
        }
    }

    public void SendGroupCaptureSoldier(ReadOnlySpan<int> ids, ReadOnlySpan<int> positions)
    {
        int n = Math.Min(ids.Length, positions.Length);
        if (n == 0)
        {
            return;
        }
        mPayload = mShared;
        mPayload.Add((byte)CombatBatchSection.Captures);
        WriteUnsigned((uint)n);
        for (int i = 0; i < n; i++)
        {
            WriteSigned(ids[i]);
            WriteFixed32(positions[i]);
        }
        mPayload = mDetail;
    }

    // Orders leave sorted by soldier, one per soldier (its last in the period), so that the soldier ids travel
    // as gaps of a byte and the targets, mostly few and close, as differences from the one before.
    public void SendGroupStartAttack(short targetPlayerId, ReadOnlySpan<short> soldierIds, ReadOnlySpan<short> targetIds)
    {
        int n = SortLastPerSoldier(soldierIds, Math.Min(soldierIds.Length, targetIds.Length));
        if (n == 0)
        {
            return;
        }
        mPayload.Add((byte)CombatBatchSection.StartAttacks);
        WriteSigned(targetPlayerId);
        WriteUnsigned((uint)n);
        int previous = 0;
        for (int i = 0; i < n; i++)
        {
            int soldier = soldierIds[(int)(mOrder[i] & 0xFFFF)];
            WriteSigned(soldier - previous);
            previous = soldier;
        }
        previous = 0;
        for (int i = 0; i < n; i++)
        {
            int target = targetIds[(int)(mOrder[i] & 0xFFFF)];
            WriteSigned(target - previous);
            previous = target;
        }
    }

    public void SendGroupStopAttack(ReadOnlySpan<short> soldierIds)
    {
        int n = SortLastPerSoldier(soldierIds, soldierIds.Length);
        if (n == 0)
        {
            return;
        }
        mPayload.Add((byte)CombatBatchSection.StopAttacks);
        WriteUnsigned((uint)n);
        int previous = 0;
        for (int i = 0; i < n; i++)
        {
            int soldier = soldierIds[(int)(mOrder[i] & 0xFFFF)];
            WriteSigned(soldier - previous);
            previous = soldier;
        }
    }

    // Fills mOrder with (soldier id, index) keys sorted by soldier, keeping the last entry of each soldier;
    // returns how many are left. The index sits in the low 16 bits.
    private int SortLastPerSoldier(ReadOnlySpan<short> soldierIds, int n)
    {
        n = Math.Min(n, 0x10000);
        if (mOrder.Length < n)
        {
            mOrder = new long[Math.Max(n, mOrder.Length * 2)];
        }
        for (int i = 0; i < n; i++)
        {
            mOrder[i] = ((long)soldierIds[i] << 16) | (uint)i;
        }
        Span<long> keys = mOrder.AsSpan(0, n);
        keys.Sort();
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            if (i + 1 < n && keys[i + 1] >> 16 == keys[i] >> 16)
            {
                continue;
            }
            keys[kept++] = keys[i];
        }
        return kept;
    }

    public void SendGroupHitBuildings(ReadOnlySpan<int> viewIds, ReadOnlySpan<short> damages)
    {
        int n = Math.Min(viewIds.Length, damages.Length);
        if (n == 0)
        {
            return;
        }
        mPayload = mShared;
        mPayload.Add((byte)CombatBatchSection.BuildingHits);
        WriteUnsigned((uint)n);
        for (int i = 0; i < n; i++)
        {
            WriteSigned(viewIds[i]);
            WriteSigned(damages[i]);
        }
        mPayload = mDetail;
    }

    public void SendNewSoldiers(short type, short skin, short firstId, short count)
    {
        if (count <= 0)
        {
            return;
        }
        mPayload = mShared;
        mPayload.Add((byte)CombatBatchSection.NewSoldiers);
        WriteSigned(type);
        WriteSigned(skin);
        WriteSigned(firstId);
        WriteSigned(count);
        mPayload = mDetail;
    }

    public void SendSurvivors(ReadOnlySpan<short> sortedIds)
    {
        mPayload.Add((byte)CombatBatchSection.Survivors);
        WriteUnsigned((uint)sortedIds.Length);
        int previous = 0;
        for (int i = 0; i < sortedIds.Length; i++)
        {
            WriteSigned(sortedIds[i] - previous);
            previous = sortedIds[i];
        }
    }

    // Blanked duplicates (0, 0) are left out: the receiver would skip them anyway.
    public void SendGroupRemoveSoldiers(ReadOnlySpan<short> ids, ReadOnlySpan<short> killerIds)
    {
        int n = Math.Min(ids.Length, killerIds.Length);
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            if (ids[i] != 0 || killerIds[i] != 0)
            {
                kept++;
            }
        }
        if (kept == 0)
        {
            return;
        }
        HasRemovals = true;
        mPayload.Add((byte)CombatBatchSection.Removals);
        WriteUnsigned((uint)kept);
        for (int i = 0; i < n; i++)
        {
            if (ids[i] != 0 || killerIds[i] != 0)
            {
                WriteSigned(ids[i]);
                WriteSigned(killerIds[i]);
            }
        }
    }

    private void WriteSigned(int value) => WriteUnsigned((uint)((value << 1) ^ (value >> 31)));

    private void WriteUnsigned(uint value)
    {
        while (value >= 0x80)
        {
            mPayload.Add((byte)(value | 0x80));
            value >>= 7;
        }
        mPayload.Add((byte)value);
    }

    private void WriteFixed32(int value)
    {
        Span<byte> span = mPayload.Append(4);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span, value);
    }
}
