namespace Hexlords.Game;

/// <summary>What the inventory's detail view offers for the selected card in the slot being edited.</summary>
[Flags]
public enum CardControls
{
    /// <summary>Nothing: the card sits in another slot.</summary>
    None = 0,
    Equip = 1,
    UnEquip = 2,
    Buy = 4,

    /// <summary>Never found: it has to come from a chest or a drop first.</summary>
    UnknownCard = 8,
}
