using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>One card position of a chest: a card of <see cref="Rarity"/> is drawn for it, <see cref="Count"/> copies.</summary>
public sealed class CardPack : IValidatable
{
    public required int Count { get; init; }
    public required CardRarity Rarity { get; init; }

    void IValidatable.Validate(ContentErrors errors) =>
        errors.Check(nameof(Count), Count is >= 1 and <= 50, "must be 1 to 50");
}
