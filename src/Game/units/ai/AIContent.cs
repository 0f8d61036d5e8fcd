using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// What computer lords are made of: the behaviour profiles of content/ai.json, loaded and checked like every
/// content file (a fault names the file and the field). Their nicknames come from the profile's random names.
/// </summary>
public sealed class AIContent
{
    public const string AI_FILE = "ai.json";

    public AIContent(AISettings settings)
    {
        Settings = settings;
    }

    public AISettings Settings { get; }

    public static AIContent LoadDefault() => Load(GameContent.DefaultFolder);

    public static AIContent Load(string folder) =>
        new(new ContentLoader().Load<AISettings>(Path.Combine(folder, AI_FILE)));
}
