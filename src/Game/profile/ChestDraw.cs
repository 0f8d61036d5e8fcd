namespace Hexlords.Game;

/// <summary>
/// The cards one chest gives: a variant of its rarity picked by weight, then one card per pack, never the same
/// card twice in one chest. Drawn before anything is shown, so that a paid chest is charged and granted in one
/// backend transaction.
/// </summary>
public sealed class ChestDraw
{
    private ChestDraw(CardRarity rarity, ChestDesc variant, IReadOnlyList<CardGrant> cards)
    {
        Rarity = rarity;
        Variant = variant;
        Cards = cards;
    }

    public CardRarity Rarity { get; }

    public ChestDesc Variant { get; }

    /// <summary>The granted cards in pack order.</summary>
    public IReadOnlyList<CardGrant> Cards { get; }

    /// <summary>The balance changes of the whole chest: card id → copies.</summary>
    public Dictionary<string, int> Grants()
    {
        var grants = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (CardGrant grant in Cards)
        {
            grants[grant.Card.Id] = grants.GetValueOrDefault(grant.Card.Id) + grant.Count;
        }
        return grants;
    }

    /// <summary>Draws a chest; none when the rarity has no variant (the catalogue's checks rule that out).</summary>
    public static ChestDraw? Draw(CardsManager cards, CardRarity rarity)
    {
        ChestDesc? variant = cards.GetChest(rarity);
        if (variant == null)
        {
            return null;
        }
        var drawn = new List<CardDesc>(variant.Packs.Length);
        var grants = new List<CardGrant>(variant.Packs.Length);
        foreach (CardPack pack in variant.Packs)
        {
            // The catalogue holds enough cards of each rarity for every chest; a shortfall skips the pack.
            CardDesc? card = cards.GetRandomCard(pack.Rarity, drawn);
            if (card == null)
            {
                continue;
            }
            drawn.Add(card);
            grants.Add(new CardGrant(card, pack.Count));
        }
        return new ChestDraw(rarity, variant, grants);
    }
}
