/*
 * Carries the tuning numbers of a troll's lord and, through Validate, states the limits they must
 * keep, so that a bad value is reported against its own property name.
 */
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>The values of the lord behind each troll, from the "TrollLord" record of content/neutral.json.</summary>
public sealed class TrollLordSettings : IValidatable
{
    public required float Speed { get; init; }
    public required float WeightSpeedFactor { get; init; }
    public required float RegenSpeed { get; init; }
    public required float DetectionDistance { get; init; }
    public required float LerpSpeed { get; init; }

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Positive(nameof(Speed), Speed);
        errors.Positive(nameof(WeightSpeedFactor), WeightSpeedFactor);
        errors.NotNegative(nameof(RegenSpeed), RegenSpeed);
        errors.Positive(nameof(DetectionDistance), DetectionDistance);
        // The limit is already squared, so the distance is squared too before the two are
        // compared. An equal value is refused as well.
        errors.Check(nameof(DetectionDistance), DetectionDistance * DetectionDistance < TrollRules.GO_BACK_DISTANCE_SQ,
            "must be below the distance at which a troll turns home");
        errors.Positive(nameof(LerpSpeed), LerpSpeed);
    }
}
