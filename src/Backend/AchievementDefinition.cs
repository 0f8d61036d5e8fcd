namespace Hexlords.Backend;

/// <summary>One achievement the service knows: its name, the balance it counts, the balance that completes it and
/// the gems its claim pays.</summary>
public sealed record AchievementDefinition(string Name, string Unit, long MaxValue, long Reward = 0);
