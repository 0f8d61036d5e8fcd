using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The records of buildings.json: each checked under its template name ("Village.Price"), names unique, and
/// exactly one template per building type a lord may place.
/// </summary>
internal sealed class BuildingTable : List<BuildingStats>, IValidatable
{
    /// <summary>The template a lord places for each type; filled by validation.</summary>
    public BuildingStats[] LordTemplates { get; private set; } = new BuildingStats[BuildingContent.LORD_TYPES_COUNT];

    /// <summary>Every template by name; filled by validation.</summary>
    public Dictionary<string, BuildingStats> ByName { get; private set; } = new(StringComparer.Ordinal);

    void IValidatable.Validate(ContentErrors errors)
    {
        var lordTemplates = new BuildingStats[BuildingContent.LORD_TYPES_COUNT];
        var byName = new Dictionary<string, BuildingStats>(StringComparer.Ordinal);
        for (int i = 0; i < Count; i++)
        {
            BuildingStats? stats = this[i];
            if (stats == null)
            {
                errors.Add($"[{i}]", "must not be null");
                continue;
            }
            errors.CheckItem(stats.Name, stats);
            errors.Check(stats.Name, byName.TryAdd(stats.Name, stats), "appears twice");
            int index = (int)stats.Type;
            if (index < BuildingContent.LORD_TYPES_COUNT)
            {
                errors.Check(stats.Type.ToString(), lordTemplates[index] == null, "has two templates");
                lordTemplates[index] = stats;
            }
        }
        for (int type = 0; type < BuildingContent.LORD_TYPES_COUNT; type++)
        {
            errors.Check(((BuildingType)type).ToString(), lordTemplates[type] != null, "has no template");
        }
        LordTemplates = lordTemplates;
        ByName = byName;
    }
}
