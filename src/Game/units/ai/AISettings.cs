using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>The records of content/ai.json: the behaviour profiles, each checked under its place in the list.</summary>
public sealed class AISettings : IValidatable
{
    /// <summary>Profiles chosen by a lord's number: the first three lords take profiles 0, 1 and 2, the next three profile 3.</summary>
    public const int PROFILES_NEEDED = 4;

    public required List<AIConfig> Configs { get; init; }

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Check(nameof(Configs), Configs.Count >= PROFILES_NEEDED, $"must hold at least {PROFILES_NEEDED} profiles");
        for (int i = 0; i < Configs.Count; i++)
        {
            if (Configs[i] == null)
            {
                errors.Add($"Configs[{i}]", "must not be null");
                continue;
            }
            errors.CheckItem($"Configs[{i}]", Configs[i]);
        }
    }
}
