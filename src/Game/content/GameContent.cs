using Hexlords.Engine;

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
    public const string MATCHMAKING_FILE = "matchmaking.json";
    public const string SOCIAL_FILE = "social.json";

    private GameContent(MatchSettings match, LordSettings lord, SoldierStats[] soldiers, CameraSettings camera,
        MatchmakingSettings matchmaking, TextTable texts)
    {
        Matchmaking = matchmaking;
        Texts = texts;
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

    public MatchmakingSettings Matchmaking { get; }

    /// <summary>Teams, chat and smileys.</summary>
    public SocialSettings Social { get; private init; } = null!;

    /// <summary>Every text the game shows, in Chinese and in English.</summary>
    public TextTable Texts { get; }

    public SoldierStats this[SoldierType type] => Soldiers[(int)type];

    /// <summary>The folder shipped beside the game's assembly.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public static GameContent LoadDefault() => Load(DefaultFolder);

    public static GameContent Load(string folder)
    {
        var loader = new ContentLoader();
        MatchSettings match = loader.Load<MatchSettings>(Path.Combine(folder, MATCH_FILE));
        LordSettings lord = loader.Load<LordSettings>(Path.Combine(folder, LORD_FILE));
        SoldierTable soldiers = loader.Load<SoldierTable>(Path.Combine(folder, SOLDIERS_FILE));
        CameraSettings camera = loader.Load<CameraSettings>(Path.Combine(folder, CAMERA_FILE));
        MatchmakingSettings matchmaking = loader.Load<MatchmakingSettings>(Path.Combine(folder, MATCHMAKING_FILE));
        var texts = TextTable.Load(folder, loader);
        SocialSettings social = loader.Load<SocialSettings>(Path.Combine(folder, SOCIAL_FILE));
        return new GameContent(match, lord, soldiers.ByType, camera, matchmaking, texts) { Social = social };
    }
}
