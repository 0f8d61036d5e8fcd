namespace Hexlords.Game;

/// <summary>
/// One shop category: <see cref="Name"/> names it in the counted units ("Frost" + "Killed"), <see cref="Text"/> is
/// the key of the name the shop shows.
/// </summary>
public sealed class ShopCategoryInfo
{
    public required string Name { get; init; }

    public required string Text { get; init; }
}
