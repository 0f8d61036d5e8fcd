/*
 * Holds the numbers and build colours that tune a lord, filled from JSON and then checked by the
 * explicit Validate. That pass also derives data: it parses the two colour strings into Rgba
 * values and turns the name-keyed unit sizes into an array indexed by type value. Until it has
 * run, the derived properties hold only their initial values, so read them after validation.
 */
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>Tuning values of every lord, read from content/lord.json. Each one is explained in docs/CONTENT.md.</summary>
public sealed class LordSettings : IValidatable
{
    public required float Speed { get; init; }
    public required float WeightSpeedFactor { get; init; }
    public required float RegenSpeed { get; init; }
    public required float AllowedOutsideTime { get; init; }
    public required float HitRPCDelay { get; init; }
    public required float InvincibilityTime { get; init; }
    public required float GoldOnKillFactor { get; init; }
    public required float GoldOnKillBuildingFactor { get; init; }
    public required float FightCoolDown { get; init; }
    public required float DetectionDistance { get; init; }
    public required float DetectionDistAddBySplit { get; init; }
    /// <summary>How far past detection a fight's details still reach a lord's owner (see docs/CONTENT.md).</summary>
    public float DetailMargin { get; init; } = 24f;
    public required float LerpSpeed { get; init; }
    public required bool ExtrapolateIncludingRoundTripTime { get; init; }
    public required string YesBuild { get; init; }
    public required string NoBuild { get; init; }

    /// <summary>Room a unit of each type takes in the formation, by type name.</summary>
    public required Dictionary<string, float> UnitSizes { get; init; }

    /// <summary>UnitSizes by type value; filled by validation.</summary>
    public float[] UnitSizeByType { get; private set; } = new float[GameContent.TYPES_COUNT];

    /// <summary>
    /// Parsed from YesBuild during validation; green until then.
    /// </summary>
    public Rgba YesBuildColor { get; private set; } = Rgba.Green;

    public Rgba NoBuildColor { get; private set; } = Rgba.Red;

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Positive(nameof(Speed), Speed);
        errors.Positive(nameof(WeightSpeedFactor), WeightSpeedFactor);
        errors.NotNegative(nameof(RegenSpeed), RegenSpeed);
        errors.NotNegative(nameof(AllowedOutsideTime), AllowedOutsideTime);
        errors.Positive(nameof(HitRPCDelay), HitRPCDelay);
        errors.NotNegative(nameof(InvincibilityTime), InvincibilityTime);
        errors.NotNegative(nameof(GoldOnKillFactor), GoldOnKillFactor);
        errors.NotNegative(nameof(GoldOnKillBuildingFactor), GoldOnKillBuildingFactor);
        errors.NotNegative(nameof(FightCoolDown), FightCoolDown);
        errors.Positive(nameof(DetectionDistance), DetectionDistance);
        errors.NotNegative(nameof(DetectionDistAddBySplit), DetectionDistAddBySplit);
        // DetailMargin is the one value a file may leave out; it then keeps its default of 24,
        // which passes here.
        errors.Positive(nameof(DetailMargin), DetailMargin);
        errors.Positive(nameof(LerpSpeed), LerpSpeed);
        errors.Check(nameof(YesBuild), Rgba.TryParseHex(YesBuild, out Rgba yes), "must be a colour like #RRGGBBAA");
        errors.Check(nameof(NoBuild), Rgba.TryParseHex(NoBuild, out Rgba no), "must be a colour like #RRGGBBAA");
        YesBuildColor = yes;
        NoBuildColor = no;
        // Filled locally and published at the end, so UnitSizeByType is replaced as a whole. Each
        // SoldierType value is an index, so it must stay below TYPES_COUNT.
        float[] sizes = new float[GameContent.TYPES_COUNT];
        foreach (SoldierType type in Enum.GetValues<SoldierType>())
        {
            // TryGetValue writes straight into the type's slot and leaves 0 there when the name is
            // absent. With UnitSizes null, every type is reported missing.
            bool found = UnitSizes != null && UnitSizes.TryGetValue(type.ToString(), out sizes[(int)type]);
            errors.Check(nameof(UnitSizes) + "." + type, found, "is missing");
            // Tests the size only when an entry was found, so an absent type gives "is missing"
            // alone, while an entry of 0 gives "must be above 0".
            errors.Check(nameof(UnitSizes) + "." + type, !found || sizes[(int)type] > 0f, "must be above 0");
        }
        if (UnitSizes != null)
        {
            // The loop above finds types without an entry; this one finds entries without a type,
            // such as a misspelt name.
            foreach (string name in UnitSizes.Keys)
            {
                errors.Check(nameof(UnitSizes) + "." + name, Enum.TryParse<SoldierType>(name, out _), "is not a soldier type");
            }
        }
        UnitSizeByType = sizes;
    }
}
