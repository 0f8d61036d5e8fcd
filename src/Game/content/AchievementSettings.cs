using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// content/achievements.json: how counts are paced to the backend, how a secret achievement shows, and the
/// definitions. Checked at load: delays positive, ids unique, rewards not negative. Explained in docs/CONTENT.md.
/// </summary>
public sealed class AchievementSettings : IValidatable
{
    public const string FILE = "achievements.json";

    /// <summary>Seconds between two reports to the backend (one unit per report).</summary>
    public float IncrementDelay { get; init; } = 2f;

    /// <summary>Seconds the slow buffer (frequent in-match events) gathers before it joins the reports.</summary>
    public float DelayedDelay { get; init; } = 20f;

    /// <summary>Seconds the unlock pop-up stays on screen.</summary>
    public float SecondsToDisplay { get; init; } = 3f;

    /// <summary>Show every achievement, secrets and later tiers included (for trying the screens out).</summary>
    public bool DebugAchievements { get; init; }

    public required string HiddenName { get; init; }

    public required string HiddenDescription { get; init; }

    public required string HiddenSprite { get; init; }

    public required AchievementDefinition[] Achievements { get; init; }

    public static AchievementSettings Load(string folder) => new ContentLoader().Load<AchievementSettings>(Path.Combine(folder, FILE));

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Positive(nameof(IncrementDelay), IncrementDelay);
        errors.Positive(nameof(DelayedDelay), DelayedDelay);
        errors.Positive(nameof(SecondsToDisplay), SecondsToDisplay);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Achievements.Length; i++)
        {
            AchievementDefinition a = Achievements[i];
            errors.Check($"Achievements[{i}].Id", a.Id.Length > 0 && ids.Add(a.Id), "must be a unique, non-empty id");
            errors.Check($"Achievements[{i}].Reward", a.Reward >= 0, "must not be negative");
        }
    }
}
