namespace Hexlords.Game;

/// <summary>
/// The lord ids of computer lords. Offline the player is actor 1 and the computer lords are 2, 3, …; in a
/// practice room, where actor ids of real members count up from 1, they take numbers far above any member's,
/// low enough that a freed soldier's id (id + lord id × 100000) still fits in 32 bits.
/// </summary>
public static class ComputerLordNumbers
{
    /// <summary>The first computer lord offline (the player is 1), and the tutorial's opponent.</summary>
    public const int FIRST = 2;

    /// <summary>The first computer lord of a practice room.</summary>
    public const int ROOM_FIRST = 20001;

    public const int ROOM_LAST = 21000;

    /// <summary>The number of the <paramref name="ordinal"/>-th computer lord (1, 2, …) of a match.</summary>
    public static int Number(int ordinal, bool offline) => offline ? ordinal + FIRST - 1 : ordinal + ROOM_FIRST - 1;

    /// <summary>The place (1, 2, …) of a computer lord among those of its match, from its number.</summary>
    public static int Ordinal(int number) => number >= ROOM_FIRST ? number - ROOM_FIRST + 1 : number - FIRST + 1;

    /// <summary>Whether a number a creator sent may name a computer lord in this kind of match.</summary>
    public static bool IsValid(int number, bool offline) =>
        offline ? number >= FIRST && number < ROOM_FIRST : number >= ROOM_FIRST && number <= ROOM_LAST;
}
