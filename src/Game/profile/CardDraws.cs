namespace Hexlords.Game;

/// <summary>The weighted draws of cards and chests, as pure functions of a uniform number in [0, 1].</summary>
public static class CardDraws
{
    /// <summary>
    /// Walks the items keeping a running sum of their weights and returns the first for which total × r ≤ sum;
    /// r = 1 gives the last item with a weight. None only for an empty list or all weights 0.
    /// </summary>
    public static T? PickByWeight<T>(IReadOnlyList<T> items, Func<T, int> weight, float r) where T : class
    {
        long total = 0;
        for (int i = 0; i < items.Count; i++)
        {
            total += Math.Max(0, weight(items[i]));
        }
        if (total == 0)
        {
            return null;
        }
        double target = total * (double)Math.Clamp(r, 0f, 1f);
        long sum = 0;
        for (int i = 0; i < items.Count; i++)
        {
            int w = Math.Max(0, weight(items[i]));
            sum += w;
            if (w > 0 && target <= sum)
            {
                return items[i];
            }
        }
        return null;
    }

    /// <summary>The rarity of an in-match drop: weights in rarity order; the last rarity when none qualifies.</summary>
    public static CardRarity PickRarity(IReadOnlyList<int> weights, float r)
    {
        long total = 0;
        foreach (int w in weights)
        {
            total += Math.Max(0, w);
        }
        double target = total * (double)Math.Clamp(r, 0f, 1f);
        long sum = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            sum += Math.Max(0, weights[i]);
            if (weights[i] > 0 && target <= sum)
            {
                return (CardRarity)i;
            }
        }
        return (CardRarity)(weights.Count - 1);
    }
}
