using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>One video gift: gems, or (with <see cref="Gems"/> 0) a chest of <see cref="ChestRarity"/>.</summary>
public sealed class GiftSettings : IValidatable
{
    public required int Gems { get; init; }
    public CardRarity ChestRarity { get; init; } = CardRarity.Common;

    /// <summary>Placement name of the rewarded video, also the source in the analytics.</summary>
    public required string VideoName { get; init; }

    /// <summary>Period of a timed gift in hours; unused in the chain.</summary>
    public int Hours { get; init; }

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Check(nameof(Gems), Gems is >= 0 and <= 1000, "must be 0 (a chest) to 1000 gems");
        errors.Check(nameof(VideoName), VideoName.Length is >= 1 and <= 40 && VideoName.All(char.IsAsciiLetterOrDigit), "must be 1 to 40 letters or digits");
        errors.Check(nameof(Hours), Hours is >= 0 and <= 168, "must be 0 to 168 hours");
    }
}
