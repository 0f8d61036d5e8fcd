/*
 * Decodes a byte payload of consecutive groups, each a kind byte followed by that kind's fields,
 * and turns each group into one call on a sender. Replay runs Walk twice over the same bytes,
 * first without a target and then with one. Walk passes its position by reference through the Read
 * helpers, which move it forward, and the first failed read ends the walk with a reason. The spans
 * given to the target lie in buffers that the next group overwrites, so a target must use or copy
 * them during the call, and one reader cannot serve two walks at once.
 */
namespace Hexlords.Game;

/// <summary>
/// Reads a combat batch written by <see cref="CombatBatchWriter"/> and replays its groups, in order, into an
/// <see cref="ICombatSender"/> (the lord's receiving side, or a test's recorder). The whole payload is checked
/// before the first group is replayed, so a damaged batch changes nothing. Decoded ids go through buffers kept
/// here, which grow to the largest batch seen and are then reused.
/// </summary>
public sealed class CombatBatchReader
{
    /// <summary>
    /// Two buffers of each width, because one group can hold two parallel lists at the same time,
    /// such as soldiers and their victims.
    /// </summary>
    private short[] mShortsA = new short[256];
    private short[] mShortsB = new short[256];
    private int[] mIntsA = new int[16];
    private int[] mIntsB = new int[16];

    /// <summary>
    /// Replays the batch; hit groups are skipped when <paramref name="skipHits"/> is set (the sender applied its
    /// own hits when it made them). Returns null, or why the batch was refused (nothing was replayed then).
    /// </summary>
    public string? Replay(ReadOnlySpan<byte> payload, ICombatSender target, bool skipHits)
    {
        // With a null target this pass decodes and checks everything but calls nothing. The second
        // pass reads the same bytes and so meets the same checks, which is why the payload must
        // not change in between.
        string? fault = Walk(payload, null, false);
        return fault ?? Walk(payload, target, skipHits);
    }

    /// <summary>
    /// Returns null once the position reaches the end exactly, so an empty payload is valid and
    /// replays nothing. Groups are dispatched as soon as they are decoded; without the earlier
    /// checking pass, a fault in a late group would leave the ones before it applied.
    /// </summary>
    private string? Walk(ReadOnlySpan<byte> payload, ICombatSender? target, bool skipHits)
    {
        int at = 0;
        while (at < payload.Length)
        {
            var kind = (CombatBatchSection)payload[at++];
            switch (kind)
            {
                case CombatBatchSection.SoldierHits:
                    {
                        if (!ReadShort(payload, ref at, out short killer) || !ReadShort(payload, ref at, out short damage)
                            || !ReadCount(payload, ref at, out int n))
                        {
                            return "a hit group is cut short";
                        }
                        // ReadShort accepts the whole signed range, so the sign needs its own
                        // test; zero damage passes.
                        if (damage < 0)
                        {
                            return "negative damage";
                        }
                        if (ReadSortedIds(payload, ref at, n) is { } fault)
                        {
                            return fault;
                        }
                        // Skipped hits are still decoded above, because a group carries no byte
                        // length and only reading it moves the position to the next kind byte.
                        if (target != null && !skipHits)
                        {
                            target.SendGroupHitSoldiers(damage, mShortsA.AsSpan(0, n), killer);
                        }
                        break;
                    }
                case CombatBatchSection.NewSoldiers:
                    {
                        if (!ReadShort(payload, ref at, out short type) || !ReadShort(payload, ref at, out short skin)
                            || !ReadShort(payload, ref at, out short first) || !ReadShort(payload, ref at, out short count))
                        {
                            return "a new-soldier group is cut short";
                        }
                        // The run covers first to first + count - 1, and the sum is made in int so
                        // it cannot wrap. With first 32767, a count of 1 is accepted, while a
                        // count of 2 would end at 32768 and is refused.
                        if (first <= 0 || count <= 0 || first + count - 1 > short.MaxValue)
                        {
                            return "a new-soldier run out of range";
                        }
                        target?.SendNewSoldiers(type, skin, first, count);
                        break;
                    }
                case CombatBatchSection.Survivors:
                    {
                        if (!ReadCount(payload, ref at, out int n))
                        {
                            return "a survivor list is cut short";
                        }
                        if (ReadSortedIds(payload, ref at, n) is { } fault)
                        {
                            return fault;
                        }
                        target?.SendSurvivors(mShortsA.AsSpan(0, n));
                        break;
                    }
                case CombatBatchSection.Captures:
                    {
                        if (!ReadCount(payload, ref at, out int n))
                        {
                            return "a capture group is cut short";
                        }
                        Span<int> ids = Ints(ref mIntsA, n);
                        Span<int> positions = Ints(ref mIntsB, n);
                        for (int i = 0; i < n; i++)
                        {
                            // The id has a variable length but the position takes four fixed
                            // bytes, so their presence is tested here; otherwise Slice would throw
                            // instead of the batch being refused.
                            if (!ReadInt(payload, ref at, out ids[i]) || at + 4 > payload.Length)
                            {
                                return "a capture group is cut short";
                            }
                            positions[i] = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(payload.Slice(at, 4));
                            at += 4;
                        }
                        target?.SendGroupCaptureSoldier(ids, positions);
                        break;
                    }
                case CombatBatchSection.StartAttacks:
                    {
                        if (!ReadShort(payload, ref at, out short targetLord) || !ReadCount(payload, ref at, out int n))
                        {
                            return "an attack group is cut short";
                        }
                        Span<short> soldiers = Shorts(ref mShortsA, n);
                        Span<short> victims = Shorts(ref mShortsB, n);
                        // Both lists share one count and lie one after the other, each starting
                        // its running sum again from 0. The second is read only if the first gave
                        // no fault, and it must come second because it continues at the position
                        // the first left.
                        if ((ReadRunningIds(payload, ref at, soldiers) ?? ReadRunningIds(payload, ref at, victims)) is { } fault)
                        {
                            return fault;
                        }
                        target?.SendGroupStartAttack(targetLord, soldiers, victims);
                        break;
                    }
                case CombatBatchSection.StopAttacks:
                    {
                        if (!ReadCount(payload, ref at, out int n))
                        {
                            return "a stop group is cut short";
                        }
                        Span<short> soldiers = Shorts(ref mShortsA, n);
                        if (ReadRunningIds(payload, ref at, soldiers) is { } fault)
                        {
                            return fault;
                        }
                        target?.SendGroupStopAttack(soldiers);
                        break;
                    }
                case CombatBatchSection.BuildingHits:
                    {
                        if (!ReadCount(payload, ref at, out int n))
                        {
                            return "a building group is cut short";
                        }
                        // View ids keep the full int range, while each damage must fit a short, so
                        // the pairs are split over buffers of different widths.
                        Span<int> viewIds = Ints(ref mIntsA, n);
                        Span<short> damages = Shorts(ref mShortsA, n);
                        for (int i = 0; i < n; i++)
                        {
                            if (!ReadInt(payload, ref at, out viewIds[i]) || !ReadShort(payload, ref at, out damages[i]))
                            {
                                return "a building group is cut short";
                            }
                        }
                        target?.SendGroupHitBuildings(viewIds, damages);
                        break;
                    }
                case CombatBatchSection.Removals:
                    {
                        if (!ReadCount(payload, ref at, out int n))
                        {
                            return "a removal group is cut short";
                        }
                        // Here ids and killers alternate in the payload as pairs, each a plain
                        // value, unlike the attack lists with their running differences.
                        Span<short> ids = Shorts(ref mShortsA, n);
                        Span<short> killers = Shorts(ref mShortsB, n);
                        for (int i = 0; i < n; i++)
                        {
                            if (!ReadShort(payload, ref at, out ids[i]) || !ReadShort(payload, ref at, out killers[i]))
                            {
                                return "a removal group is cut short";
                            }
                        }
                        target?.SendGroupRemoveSoldiers(ids, killers);
                        break;
                    }
                // An unknown kind has no known length and cannot be stepped over, so the whole
                // batch is refused.
                default:
                    return $"unknown group kind {(byte)kind}";
            }
        }
        return null;
    }

    // Ids sent as gaps from the one before, into the first buffer.
    private string? ReadSortedIds(ReadOnlySpan<byte> payload, ref int at, int n) =>
        ReadRunningIds(payload, ref at, Shorts(ref mShortsA, n));

    // Ids sent as differences, each from the one before (the first from 0).
    private static string? ReadRunningIds(ReadOnlySpan<byte> payload, ref int at, Span<short> ids)
    {
        int n = ids.Length;
        int id = 0;
        for (int i = 0; i < n; i++)
        {
            if (!ReadInt(payload, ref at, out int gap))
            {
                return "an id list is cut short";
            }
            // Gaps 5, 2 and -3 give the ids 5, 7 and 4; a gap of 0 repeats an id. The sum before
            // each step fits a short, so even a gap that wraps the int lands outside the short
            // range and is refused below.
            id += gap;
            if (id < short.MinValue || id > short.MaxValue)
            {
                return "a soldier id out of range";
            }
            ids[i] = (short)id;
        }
        return null;
    }

    /// <summary>
    /// Returns exactly n entries, which hold old values until the caller fills them. Growing
    /// replaces the array without copying, so a list's span is taken once, before its entries are
    /// read. From 256 entries, a need of 300 allocates 512 and a need of 1000 allocates 1000.
    /// </summary>
    private static Span<short> Shorts(ref short[] buffer, int n)
    {
        if (buffer.Length < n)
        {
            buffer = new short[Math.Max(n, buffer.Length * 2)];
        }
        return buffer.AsSpan(0, n);
    }

    private static Span<int> Ints(ref int[] buffer, int n)
    {
        if (buffer.Length < n)
        {
            buffer = new int[Math.Max(n, buffer.Length * 2)];
        }
        return buffer.AsSpan(0, n);
    }

    // Every entry takes at least one byte, so a count larger than what is left is a lie, refused before any buffer grows.
    private static bool ReadCount(ReadOnlySpan<byte> payload, ref int at, out int count)
    {
        count = 0;
        // The bytes left are counted after the count itself has been read. The bound also keeps
        // the value within int for the cast below. A group with two lists may still run short,
        // which its own reads then catch.
        if (!ReadUnsigned(payload, ref at, out uint value) || value > (uint)(payload.Length - at))
        {
            return false;
        }
        count = (int)value;
        return true;
    }

    /// <summary>
    /// Reads at int width first, so that 40000 is refused instead of wrapping to -25536.
    /// </summary>
    private static bool ReadShort(ReadOnlySpan<byte> payload, ref int at, out short value)
    {
        value = 0;
        if (!ReadInt(payload, ref at, out int wide) || wide < short.MinValue || wide > short.MaxValue)
        {
            return false;
        }
        value = (short)wide;
        return true;
    }

    private static bool ReadInt(ReadOnlySpan<byte> payload, ref int at, out int value)
    {
        value = 0;
        if (!ReadUnsigned(payload, ref at, out uint zigzag))
        {
            return false;
        }
        // Undoes zigzag coding, where the lowest bit carries the sign so that small negative
        // numbers stay short: 0, 1, 2, 3 become 0, -1, 1, -2. For 3, the shift gives 1 and the
        // mask is -1, and 1 ^ -1 is -2.
        value = (int)(zigzag >> 1) ^ -(int)(zigzag & 1);
        return true;
    }

    /// <summary>
    /// Each byte gives seven bits, lowest first, and a set top bit means another follows: 0xAC 0x02
    /// gives 44 + (2 &lt;&lt; 7) = 300. A failed read may already have moved the position, so
    /// callers give up the walk rather than retry.
    /// </summary>
    private static bool ReadUnsigned(ReadOnlySpan<byte> payload, ref int at, out uint value)
    {
        value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= payload.Length)
            {
                return false;
            }
            byte b = payload[at++];
            // After four bytes only four of the 32 bits remain. A larger fifth byte would lose
            // bits or, with its top bit set, ask for a sixth byte.
            if (shift == 28 && b > 0x0F)
            {
                return false;
            }
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return true;
            }
        }
        return false;
    }
}
