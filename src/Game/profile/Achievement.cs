namespace Hexlords.Game;

/// <summary>An achievement's definition paired with the player's progress on it.</summary>
public sealed record Achievement(AchievementDefinition Definition, AchievementProgress Progression);
