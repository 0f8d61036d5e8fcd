using System.ComponentModel.DataAnnotations;

namespace Hexlords.Game;

/// <summary>One tip of the home screen's carousel: a picture of the game's art and the key of its text.</summary>
public sealed class TipInfo
{
    [Required, MinLength(1)]
    public required string Picture { get; init; }

    [Required, MinLength(1)]
    public required string Text { get; init; }

    /// <summary>The picture has a <c>_tint</c> part (a soldier's or a building's), drawn in the army blue.</summary>
    public bool Tinted { get; init; }
}
