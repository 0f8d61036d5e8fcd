using System.ComponentModel.DataAnnotations;

namespace Hexlords.Game;

/// <summary>One house video: a picture of the game's art and a tip short enough for one line of the banner.</summary>
public sealed class HouseVideo
{
    [Required, MinLength(1)]
    public required string Picture { get; init; }

    [Required, MinLength(1), MaxLength(80)]
    public required string Text { get; init; }
}
