namespace Hexlords.Backend;

/// <summary>One achievement the service knows: its name, the balance it counts and the balance that completes it.</summary>
public sealed record AchievementDefinition(string Name, string Unit, long MaxValue);
