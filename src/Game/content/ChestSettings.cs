using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Timing of chests and gifts, read from content/chests.json: the reveal's pace, the free chest's period, the
/// in-match card drop and the video gifts. Explained in docs/CONTENT.md.
/// </summary>
public sealed class ChestSettings : IValidatable
{
    public const string FILE = "chests.json";

    /// <summary>Seconds between two cards appearing when a chest opens.</summary>
    public required float DelayShow { get; init; }

    /// <summary>Seconds between two automatic reveals.</summary>
    public required float DelayReveal { get; init; }

    /// <summary>Period of the home screen's free chest, in hours.</summary>
    public required double FreeChestHours { get; init; }

    /// <summary>Seconds the in-match card drop stays on screen.</summary>
    public required float DropShowDuration { get; init; }

    /// <summary>Chance of each rarity for the in-match card drop, as weights in rarity order.</summary>
    public required int[] DropRarityWeights { get; init; }

    /// <summary>The gift that comes back on its own timer.</summary>
    public required GiftSettings TimedGift { get; init; }

    /// <summary>The daily chain of video gifts, in order.</summary>
    public required GiftSettings[] ChainGifts { get; init; }

    public static ChestSettings LoadDefault() => Load(GameContent.DefaultFolder);

    public static ChestSettings Load(string folder) => new ContentLoader().Load<ChestSettings>(Path.Combine(folder, FILE));

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Check(nameof(DelayShow), DelayShow is >= 0.05f and <= 3f, "must be 0.05 to 3 seconds");
        errors.Check(nameof(DelayReveal), DelayReveal is >= 0.05f and <= 5f, "must be 0.05 to 5 seconds");
        errors.Check(nameof(FreeChestHours), FreeChestHours is >= 0.01 and <= 168, "must be 0.01 to 168 hours");
        errors.Check(nameof(DropShowDuration), DropShowDuration is >= 0.5f and <= 30f, "must be 0.5 to 30 seconds");
        errors.Check(nameof(DropRarityWeights), DropRarityWeights.Length == CardCatalogue.RARITIES
            && DropRarityWeights.All(w => w >= 0) && DropRarityWeights.Sum() > 0,
            $"must hold {CardCatalogue.RARITIES} weights, none negative, not all 0");
        errors.Check(nameof(TimedGift) + ".Hours", TimedGift.Hours >= 1, "must be at least 1 hour for the timed gift");
        errors.Check(nameof(ChainGifts), ChainGifts.Length is >= 1 and <= 8, "must hold 1 to 8 gifts");
    }
}
