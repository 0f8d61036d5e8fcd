using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>One variant of a chest of <see cref="ChestRarity"/>: chosen among its rarity's variants by weight.</summary>
public sealed class ChestDesc : IValidatable
{
    public const int MAX_PACKS = 8;

    public required CardRarity ChestRarity { get; init; }
    public required int Weight { get; init; }

    /// <summary>The card positions, in the order they are shown.</summary>
    public required CardPack[] Packs { get; init; }

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Check(nameof(Weight), Weight >= 1, "must be at least 1");
        errors.Check(nameof(Packs), Packs.Length is >= 1 and <= MAX_PACKS, $"must hold 1 to {MAX_PACKS} packs");
    }
}
