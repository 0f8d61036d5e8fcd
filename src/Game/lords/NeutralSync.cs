namespace Hexlords.Game;

/// <summary>
/// A neutral lord's "Sync" answer, read and checked before use: four arrays of one entry per soldier (type, or
/// −1 for a soldier that is gone; id; group; health ratio), at most <paramref name="maxSoldiers"/> entries.
/// </summary>
public sealed record NeutralSync(short[] Types, short[] Ids, short[] Groups, short[] HpRatio)
{
    public static NeutralSync? Read(short[] types, short[] ids, short[] groups, short[] hpRatio, int maxSoldiers, out string? error)
    {
        int n = types.Length;
        if (ids.Length != n || groups.Length != n || hpRatio.Length != n)
        {
            error = $"arrays of {n}, {ids.Length}, {groups.Length} and {hpRatio.Length} entries";
            return null;
        }
        if (n > maxSoldiers)
        {
            error = $"{n} soldiers, more than {maxSoldiers}";
            return null;
        }
        for (int i = 0; i < n; i++)
        {
            if (types[i] < -1 || types[i] >= GameContent.TYPES_COUNT || (types[i] >= 0 && ids[i] <= 0))
            {
                error = $"entry {i}: type {types[i]}, id {ids[i]}";
                return null;
            }
        }
        error = null;
        return new NeutralSync(types, ids, groups, hpRatio);
    }
}
