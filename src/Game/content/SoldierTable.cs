using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The records of soldiers.json: one per soldier type, each checked under its type's name ("Archer.HP"), and a
/// lord with a single figure.
/// </summary>
internal sealed class SoldierTable : List<SoldierStats>, IValidatable
{
    /// <summary>The records by type value; filled by validation.</summary>
    public SoldierStats[] ByType { get; private set; } = new SoldierStats[GameContent.TYPES_COUNT];

    void IValidatable.Validate(ContentErrors errors)
    {
        var byType = new SoldierStats[GameContent.TYPES_COUNT];
        for (int i = 0; i < Count; i++)
        {
            SoldierStats? stats = this[i];
            if (stats == null)
            {
                errors.Add($"[{i}]", "must not be null");
                continue;
            }
            string name = stats.Type.ToString();
            errors.Check(name, byType[(int)stats.Type] == null, "appears twice");
            byType[(int)stats.Type] = stats;
            errors.CheckItem(name, stats);
        }
        foreach (SoldierType type in Enum.GetValues<SoldierType>())
        {
            errors.Check(type.ToString(), byType[(int)type] != null, "is missing");
        }
        if (byType[(int)SoldierType.Lord] is { } lordStats)
        {
            errors.Check("Lord.MaxSoldiers", lordStats.MaxSoldiers == 1, "must be 1: a lord has one figure");
        }
        ByType = byType;
    }
}
