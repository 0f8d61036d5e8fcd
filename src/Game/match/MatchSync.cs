namespace Hexlords.Game;

/// <summary>
/// The master's "Sync" answer to a joining member, read from the message's arguments and checked before use:
/// the focus arrays and the free-soldier arrays are aligned and the types are known.
/// </summary>
public sealed record MatchSync(short Seed, short[] Keys, bool[] Values, int[] Ids, short[] Types, int[] Positions, short[] Ratios)
{
    public const int ARGUMENT_COUNT = 7;

    /// <summary>Most free soldiers a map may hold in one answer.</summary>
    public const int MAX_FREE_SOLDIERS = 8192;

    public static MatchSync? Read(object?[] args, out string? error)
    {
        error = null;
        if (args.Length != ARGUMENT_COUNT || args[0] is not short seed || args[1] is not short[] keys
            || args[2] is not bool[] values || args[3] is not int[] ids || args[4] is not short[] types
            || args[5] is not int[] positions || args[6] is not short[] ratios)
        {
            error = "arguments do not match seed, keys, values, ids, types, positions, ratios";
            return null;
        }
        if (keys.Length != values.Length)
        {
            error = "focus keys and values differ in length";
            return null;
        }
        int n = ids.Length;
        if (types.Length != n || positions.Length != n || ratios.Length != n || n > MAX_FREE_SOLDIERS)
        {
            error = "free-soldier arrays differ in length or are too long";
            return null;
        }
        foreach (short type in types)
        {
            if (type != -1 && (type < 0 || type >= GameContent.TYPES_COUNT))
            {
                error = $"unknown soldier type {type}";
                return null;
            }
        }
        return new MatchSync(seed, keys, values, ids, types, positions, ratios);
    }
}
