using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hexlords.Game;

/// <summary>
/// Every tuning value of the game, loaded from the JSON files of the content folder and validated at start-up.
/// A missing file, an unknown or missing field or a value out of range is a <see cref="ContentException"/> naming
/// the file and the field. Read-only once loaded.
/// </summary>
public sealed class GameContent
{
    public const int TYPES_COUNT = 10;
    public const string MATCH_FILE = "match.json";
    public const string LORD_FILE = "lord.json";
    public const string SOLDIERS_FILE = "soldiers.json";
    public const string CAMERA_FILE = "camera.json";

    private static readonly JsonSerializerOptions OPTIONS = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    private GameContent(MatchSettings match, LordSettings lord, SoldierStats[] soldiers, CameraSettings camera)
    {
        Match = match;
        Lord = lord;
        Soldiers = soldiers;
        Camera = camera;
    }

    public MatchSettings Match { get; }

    public LordSettings Lord { get; }

    /// <summary>One record per soldier type; index = type value.</summary>
    public IReadOnlyList<SoldierStats> Soldiers { get; }

    public CameraSettings Camera { get; }

    public SoldierStats this[SoldierType type] => Soldiers[(int)type];

    /// <summary>The folder shipped beside the game's assembly.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public static GameContent LoadDefault() => Load(DefaultFolder);

    public static GameContent Load(string folder)
    {
        var match = Read<MatchSettings>(folder, MATCH_FILE);
        var lord = Read<LordSettings>(folder, LORD_FILE);
        var list = Read<SoldierStats[]>(folder, SOLDIERS_FILE);
        var camera = Read<CameraSettings>(folder, CAMERA_FILE);
        Validate(MATCH_FILE, match.Validate);
        Validate(LORD_FILE, lord.Validate);
        Validate(CAMERA_FILE, camera.Validate);
        var soldiers = new SoldierStats[TYPES_COUNT];
        var errors = new ContentErrors(SOLDIERS_FILE);
        foreach (SoldierStats stats in list)
        {
            int index = (int)stats.Type;
            errors.Check(stats.Type + "", soldiers[index] == null, "appears twice");
            soldiers[index] = stats;
            stats.Validate(errors);
        }
        foreach (SoldierType type in Enum.GetValues<SoldierType>())
        {
            errors.Check(type.ToString(), soldiers[(int)type] != null, "is missing");
        }
        if (soldiers[(int)SoldierType.Lord] is { } lordStats)
        {
            errors.Check("Lord.MaxSoldiers", lordStats.MaxSoldiers == 1, "must be 1: a lord has one figure");
        }
        Throw(errors);
        return new GameContent(match, lord, soldiers, camera);
    }

    private static T Read<T>(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        try
        {
            using FileStream stream = File.OpenRead(path);
            return JsonSerializer.Deserialize<T>(stream, OPTIONS)
                ?? throw new ContentException($"{file}: is empty");
        }
        catch (JsonException exception)
        {
            throw new ContentException($"{file}: {exception.Message}", exception);
        }
        catch (IOException exception)
        {
            throw new ContentException($"{file}: cannot be read from {folder}: {exception.Message}", exception);
        }
        catch (UnauthorizedAccessException exception)
        {
            throw new ContentException($"{file}: cannot be read from {folder}: {exception.Message}", exception);
        }
    }

    private static void Validate(string file, Action<ContentErrors> validate)
    {
        var errors = new ContentErrors(file);
        validate(errors);
        Throw(errors);
    }

    private static void Throw(ContentErrors errors)
    {
        if (errors.Lines.Count > 0)
        {
            throw new ContentException(string.Join(Environment.NewLine, errors.Lines));
        }
    }
}
