namespace Hexlords.Game;

/// <summary>
/// One achievement as the game shows it (content/achievements.json): its id (shared with the backend, which holds
/// its unit and trigger value), the text keys of its name and description ("{0}" is the trigger value), its
/// picture and the gems its claim pays (the backend pays from its own copy of the number).
/// </summary>
public sealed class AchievementDefinition
{
    public required string Id { get; init; }

    public required string Name { get; init; }

    public required string Description { get; init; }

    public required string ImageSprite { get; init; }

    /// <summary>Shown as a secret until unlocked.</summary>
    public bool Hidden { get; init; }

    public int Reward { get; init; }

    /// <summary>Id of the matching achievement of the platform's game service.</summary>
    public string GoogleId { get; init; } = "";

    public bool ExcludeIOS { get; init; }

    public bool ExcludeAndroid { get; init; }

    public bool ExcludeWebGL { get; init; }

    /// <summary>Left out of this desktop build.</summary>
    public bool ExcludeDesktop { get; init; }

    /// <summary>Display order: the definition's index in the list, set at start-up.</summary>
    public int Order { get; set; }
}
