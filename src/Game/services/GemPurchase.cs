namespace Hexlords.Game;

/// <summary>
/// One purchase for gems: the price and the balances it grants (card copies, a slot), applied by the backend
/// as one transaction — charged and granted together, or refused whole. <see cref="Key"/> is made once per
/// purchase and sent with every attempt, so a retried request is applied at most once.
/// </summary>
public sealed class GemPurchase
{
    public GemPurchase(string what, int price, IReadOnlyDictionary<string, int> grants)
    {
        What = what;
        Price = price;
        Grants = grants;
        Key = Guid.NewGuid().ToString("N");
    }

    /// <summary>What is bought, as the analytics name it ("Card_KnightAttack1", "Chest_Epic", "Slot_1").</summary>
    public string What { get; }

    public int Price { get; }

    public IReadOnlyDictionary<string, int> Grants { get; }

    public string Key { get; }
}
