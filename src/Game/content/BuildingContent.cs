using System.Text.Json;
using System.Text.Json.Serialization;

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

    private static readonly JsonSerializerOptions OPTIONS = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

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
        BuildingStats[] list = Read(folder);
        var errors = new ContentErrors(BUILDINGS_FILE);
        var lordTemplates = new BuildingStats[LORD_TYPES_COUNT];
        var byName = new Dictionary<string, BuildingStats>(StringComparer.Ordinal);
        foreach (BuildingStats stats in list)
        {
            if (stats == null)
            {
                errors.Check("entry", false, "must not be null");
                continue;
            }
            stats.Validate(errors);
            errors.Check(stats.Name + "", stats.Name == null || byName.TryAdd(stats.Name, stats), "appears twice");
            int index = (int)stats.Type;
            if (index < LORD_TYPES_COUNT)
            {
                errors.Check(stats.Type + "", lordTemplates[index] == null, "has two templates");
                lordTemplates[index] = stats;
            }
        }
        for (int type = 0; type < LORD_TYPES_COUNT; type++)
        {
            errors.Check(((BuildingType)type).ToString(), lordTemplates[type] != null, "has no template");
        }
        if (errors.Lines.Count > 0)
        {
            throw new ContentException(string.Join(Environment.NewLine, errors.Lines));
        }
        return new BuildingContent(lordTemplates, byName);
    }

    private static BuildingStats[] Read(string folder)
    {
        string path = Path.Combine(folder, BUILDINGS_FILE);
        try
        {
            using FileStream stream = File.OpenRead(path);
            return JsonSerializer.Deserialize<BuildingStats[]>(stream, OPTIONS)
                ?? throw new ContentException($"{BUILDINGS_FILE}: is empty");
        }
        catch (JsonException exception)
        {
            throw new ContentException($"{BUILDINGS_FILE}: {exception.Message}", exception);
        }
        catch (IOException exception)
        {
            throw new ContentException($"{BUILDINGS_FILE}: cannot be read from {folder}: {exception.Message}", exception);
        }
        catch (UnauthorizedAccessException exception)
        {
            throw new ContentException($"{BUILDINGS_FILE}: cannot be read from {folder}: {exception.Message}", exception);
        }
    }
}
