using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The neutral stronghold at the middle of the map, from content/neutral.json: where its towers, its fortress
/// (the last building position) and its trolls stand, how long it stays down, and the trolls' values. Checked
/// at start-up like the other content files; each value is explained in docs/CONTENT.md.
/// </summary>
public sealed class NeutralSettings : IValidatable
{
    public const string NEUTRAL_FILE = "neutral.json";

    /// <summary>Largest stronghold the view-id tables and their sync message carry.</summary>
    public const int MAX_OBJECTS = 32;

    public required float RespawnPeriod { get; init; }

    /// <summary>[x, y] of each tower, then of the fortress.</summary>
    public required float[][] BuildingsPositions { get; init; }

    /// <summary>[x, y] of each troll's home point.</summary>
    public required float[][] TrollsPositions { get; init; }

    public required TrollLordSettings TrollLord { get; init; }

    /// <summary>The troll: a giant of the neutral side.</summary>
    public required SoldierStats Troll { get; init; }

    public Vector3 BuildingPosition(int index) => At(BuildingsPositions[index]);

    public Vector3 TrollPosition(int index) => At(TrollsPositions[index]);

    private static Vector3 At(float[] xy) => new(xy[0], xy[1], 0f);

    public static NeutralSettings LoadDefault() => Load(GameContent.DefaultFolder);

    public static NeutralSettings Load(string folder) =>
        new ContentLoader().Load<NeutralSettings>(Path.Combine(folder, NEUTRAL_FILE));

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Positive(nameof(RespawnPeriod), RespawnPeriod);
        CheckPositions(errors, nameof(BuildingsPositions), BuildingsPositions, 1);
        CheckPositions(errors, nameof(TrollsPositions), TrollsPositions, 0);
        if (Troll != null)
        {
            errors.Check(nameof(Troll) + ".Type", Troll.Type == SoldierType.Giant, "must be Giant: a troll is a giant");
            errors.Check(nameof(Troll) + ".Neutral", Troll.Neutral, "must be true");
        }
    }

    private static void CheckPositions(ContentErrors errors, string field, float[][]? positions, int least)
    {
        if (positions == null)
        {
            return;
        }
        errors.Check(field, positions.Length >= least && positions.Length <= MAX_OBJECTS,
            $"needs {least} to {MAX_OBJECTS} entries");
        foreach (float[] xy in positions)
        {
            errors.Check(field, xy is { Length: 2 } && float.IsFinite(xy[0]) && float.IsFinite(xy[1]),
                "entries must be [x, y] pairs");
        }
    }
}
