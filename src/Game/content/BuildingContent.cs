using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The building templates, loaded from content/buildings.json and validated like the other content files: a
/// missing file, an unknown or missing field, a value out of range or a missing lord building type is a
/// <see cref="ContentException"/> naming the file and the field. One template per lord building type (village,
/// castle, mage tower, gold mine) is required; the neutral fortress adds templates of type Fortress.
/// </summary>
public sealed class BuildingContent
{
    public const string BUILDINGS_FILE = "buildings.json";

    /// <summary>Building types a lord may place: every type below Fortress.</summary>
    public const int LORD_TYPES_COUNT = (int)BuildingType.Fortress;

    private readonly Dictionary<string, BuildingStats> mByName;

    private BuildingContent(BuildingStats[] lordTemplates, Dictionary<string, BuildingStats> byName)
    {
        Templates = lordTemplates;
        mByName = byName;
    }

    /// <summary>The template a lord places for each type; index = type value.</summary>
    public IReadOnlyList<BuildingStats> Templates { get; }

    public IReadOnlyCollection<BuildingStats> All => mByName.Values;

    public BuildingStats this[BuildingType type] => Templates[(int)type];

    public bool TryGet(string name, out BuildingStats stats) => mByName.TryGetValue(name, out stats!);

    public static BuildingContent LoadDefault() => Load(GameContent.DefaultFolder);

    public static BuildingContent Load(string folder)
    {
        BuildingTable table = new ContentLoader().Load<BuildingTable>(Path.Combine(folder, BUILDINGS_FILE));
        return new BuildingContent(table.LordTemplates, table.ByName);
    }
}
