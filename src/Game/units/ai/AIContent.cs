using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// What computer lords are made of: the behaviour profiles of content/ai.json and the nicknames of
/// content/names.json, loaded and checked like every content file (a fault names the file and the field).
/// </summary>
public sealed class AIContent
{
    public const string AI_FILE = "ai.json";
    public const string NAMES_FILE = "names.json";

    public AIContent(AISettings settings, NameList names)
    {
        Settings = settings;
        Names = names;
    }

    public AISettings Settings { get; }

    public NameList Names { get; }

    public static AIContent LoadDefault() => Load(GameContent.DefaultFolder);

    public static AIContent Load(string folder)
    {
        var loader = new ContentLoader();
        AISettings settings = loader.Load<AISettings>(Path.Combine(folder, AI_FILE));
        NameList names = loader.Load<NameList>(Path.Combine(folder, NAMES_FILE));
        return new AIContent(settings, names);
    }
}
