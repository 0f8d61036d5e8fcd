namespace Hexlords.Game;

/// <summary>
/// A lord's gold, changed only through these methods. <see cref="TrySpend"/> refuses what the lord cannot pay,
/// <see cref="Refund"/> gives a price back, <see cref="Earn"/> adds income and <see cref="Reset"/> sets the purse
/// at the start of a life (or for the developer's tools and tests). Every change raises <see cref="Changed"/>;
/// spending and refunds also raise <see cref="Spent"/>, so the lord keeps the HUD and the spending count in one place.
/// </summary>
public sealed class LordPurse
{
    public int Gold { get; private set; }

    /// <summary>The new amount, and whether the HUD shows the change as "+30" or "-50".</summary>
    public event Action<int, bool>? Changed;

    /// <summary>Gold spent (a refund is negative).</summary>
    public event Action<int>? Spent;

    public bool CanAfford(int price) => price >= 0 && Gold >= price;

    /// <summary>Pays a price; false, with the purse unchanged, when the lord has less (or the price is negative).</summary>
    public bool TrySpend(int price)
    {
        if (!CanAfford(price))
        {
            return false;
        }
        Gold -= price;
        Spent?.Invoke(price);
        Changed?.Invoke(Gold, true);
        return true;
    }

    /// <summary>Gives back a price paid for something that did not happen; it no longer counts as spent.</summary>
    public void Refund(int price)
    {
        if (price <= 0)
        {
            return;
        }
        Gold += price;
        Spent?.Invoke(-price);
        Changed?.Invoke(Gold, true);
    }

    /// <summary>Income: coins, kills, mines, cards. Nothing happens for none.</summary>
    public void Earn(int amount, bool animate)
    {
        if (amount <= 0)
        {
            return;
        }
        Gold += amount;
        Changed?.Invoke(Gold, animate);
    }

    /// <summary>Sets the purse outright, without counting anything as earned or spent.</summary>
    public void Reset(int gold)
    {
        Gold = gold;
        Changed?.Invoke(Gold, false);
    }
}
