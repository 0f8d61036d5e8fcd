namespace Hexlords.Game;

/// <summary>The kinds of object scattered on the map, in the order they are drawn.</summary>
public enum MapKind
{
    Mine = 0,
    Coin = 1,
    Tree = 2,
    Rock = 3,
    Bush = 4,
    Slab = 5,
}
