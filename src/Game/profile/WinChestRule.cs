namespace Hexlords.Game;

/// <summary>The chest a won match gives: the first win of a calendar day is worth more.</summary>
public static class WinChestRule
{
    /// <summary>Whether <paramref name="today"/> is a later calendar day than the last win chest's.</summary>
    public static bool IsFirstWinOfDay(DateTime lastWin, DateTime today) => today.Date > lastWin.Date;

    /// <summary>The first win's chest from a uniform draw of 0 to 4: Legendary for 0, Epic otherwise.</summary>
    public static CardRarity FirstWinRarity(int draw) => draw == 0 ? CardRarity.Legendary : CardRarity.Epic;
}
