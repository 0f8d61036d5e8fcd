namespace Hexlords.Game;

/// <summary>What one equipped card changes; stored and sent as its number.</summary>
public enum CardType
{
    /// <summary>Attack of the card's soldier type × (1 + Value / 100).</summary>
    AttackBoost = 0,

    /// <summary>Hit points of the card's soldier type × (1 + Value / 100).</summary>
    HPBoost = 1,

    /// <summary>The lord starts with Value more gold.</summary>
    StartGold = 2,

    /// <summary>The lord's speed × (1 + Value / 100).</summary>
    Speed = 3,

    /// <summary>Every coin the army picks up gives Value more gold.</summary>
    CoinBoost = 4,

    /// <summary>Every payment of a building that passes to the lord gives Value more gold.</summary>
    MineBoost = 5,

    /// <summary>The lord starts with Value more soldiers of the card's soldier type.</summary>
    AddSoldiers = 6,
}
