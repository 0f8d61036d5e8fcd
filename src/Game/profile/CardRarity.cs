namespace Hexlords.Game;

/// <summary>How rare a card or a chest is; the number indexes the price and colour tables.</summary>
public enum CardRarity
{
    Common = 0,
    Rare = 1,
    Epic = 2,
    Legendary = 3,
}
