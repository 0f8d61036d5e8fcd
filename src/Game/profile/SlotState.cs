namespace Hexlords.Game;

/// <summary>How a card slot shows on the home screen.</summary>
public enum SlotState
{
    /// <summary>Usable: empty or holding a card.</summary>
    Open,

    /// <summary>Locked, and the next one to buy.</summary>
    Locked,

    /// <summary>Locked; the slot before it has to be bought first.</summary>
    LockedNoBuy,
}
