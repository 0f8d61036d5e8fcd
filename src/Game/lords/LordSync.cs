/*
 * Turns the untyped argument array of a "Sync" message into a typed record, or into null with a
 * reason in error. Read runs its checks in dependency order: argument count, types, array lengths
 * and limits, then each soldier entry, so the loop can index the arrays without further tests. The
 * record keeps the very array instances found in the arguments, so a later write to one shows in
 * the other.
 */
namespace Hexlords.Game;

/// <summary>
/// A lord's "Sync" answer, read from the message's arguments and checked before use: the soldier arrays are
/// aligned, groups exist, types are known, and the skin table has one entry per type.
/// </summary>
public sealed record LordSync(
    short[] Types,
    short[] Ids,
    short[] Groups,
    short[] Skins,
    int[] Offsets,
    float SinceSplit,
    float SinceStart,
    string Team,
    bool TeamLeader,
    short[] HpRatio,
    short IdCounter)
{
    /// <summary>
    /// One more than the record has members: the group count travels as args[3] and is dropped
    /// after the checks, since Offsets.Length equals it.
    /// </summary>
    public const int ARGUMENT_COUNT = 12;

    /// <summary>The arguments in message order; a reason when they do not make a valid answer.</summary>
    public static LordSync? Read(object?[] args, int maxGroups, int maxSoldiers, out string? error)
    {
        error = null;
        if (args.Length != ARGUMENT_COUNT)
        {
            error = $"expected {ARGUMENT_COUNT} arguments, got {args.Length}";
            return null;
        }
        // A null argument fails its type pattern as well, so no array or string is null below.
        if (args[0] is not short[] types || args[1] is not short[] ids || args[2] is not short[] groups
            || args[3] is not short groupCount || args[4] is not short[] skins || args[5] is not int[] offsets
            || args[6] is not float sinceSplit || args[7] is not float sinceStart || args[8] is not string team
            || args[9] is not bool leader || args[10] is not short[] hpRatio || args[11] is not short idCounter)
        {
            error = "argument types do not match";
            return null;
        }
        int n = types.Length;
        if (ids.Length != n || groups.Length != n || hpRatio.Length != n)
        {
            error = "soldier arrays differ in length";
            return null;
        }
        if (n > maxSoldiers)
        {
            error = $"{n} soldiers is more than an army holds";
            return null;
        }
        if (groupCount < 1 || groupCount > maxGroups || offsets.Length != groupCount)
        {
            error = $"bad group count {groupCount} with {offsets.Length} offsets";
            return null;
        }
        if (skins.Length != GameContent.TYPES_COUNT)
        {
            error = "skin table needs one entry per soldier type";
            return null;
        }
        for (int i = 0; i < n; i++)
        {
            // An entry of type -1 passes with its group and id unchecked, so users of the record
            // must skip it before indexing by either.
            if (types[i] == -1)
            {
                continue;
            }
            // Ids must be positive because AddSoldier reads 0 as a request for a new id.
            if (types[i] < 0 || types[i] >= GameContent.TYPES_COUNT || groups[i] < 0 || groups[i] >= groupCount || ids[i] <= 0)
            {
                error = $"entry {i} names type {types[i]}, group {groups[i]}, id {ids[i]}";
                return null;
            }
        }
        if (!float.IsFinite(sinceSplit) || !float.IsFinite(sinceStart))
        {
            error = "times are not finite";
            return null;
        }
        // An overlong team name is shortened, not refused.
        if (team.Length > Player.MAX_TEAM_LENGTH)
        {
            team = team[..Player.MAX_TEAM_LENGTH];
        }
        return new LordSync(types, ids, groups, skins, offsets, sinceSplit, sinceStart, team, leader, hpRatio, idCounter);
    }
}
