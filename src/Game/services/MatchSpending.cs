namespace Hexlords.Game;

/// <summary>
/// The local player's spending since the last death report: soldiers bought per type, gold spent on buildings
/// (placing at the building type t, upgrading at 5 + t, repairing at 10 + t) and gold refunded by selling. The
/// report turns them into one "SoldiersBought" event, 24 "MoneySpent" events and 4 "TotalMoneySpentinBuildings"
/// events, each with its amount of gold as the value to sum; then every count starts again from zero.
/// </summary>
public sealed class MatchSpending
{
    public const int BUILDING_KINDS = 5;
    public const int UPGRADE_OFFSET = 5;
    public const int REPAIR_OFFSET = 10;

    /// <summary>The building types that appear in the report, in its order (the fortress is never the player's).</summary>
    public static readonly BuildingType[] REPORTED_BUILDINGS = { BuildingType.Village, BuildingType.Castle, BuildingType.MageTower, BuildingType.GoldMine };

    // "SoldiersBought" counts, by parameter name.
    private static readonly (string Key, SoldierType Type)[] BOUGHT_ORDER =
    {
        ("soldier", SoldierType.Soldier), ("Knight", SoldierType.Knight), ("Barbarian", SoldierType.Barbarian),
        ("Mage", SoldierType.Mage), ("Archer", SoldierType.Archer), ("Dragon", SoldierType.Dragon),
        ("Giant", SoldierType.Giant), ("Ballista", SoldierType.Ballista),
    };

    // "MoneySpent" soldier entries, in the report's order.
    private static readonly SoldierType[] SPENT_ORDER =
    {
        SoldierType.Soldier, SoldierType.Knight, SoldierType.Mage, SoldierType.Archer,
        SoldierType.Dragon, SoldierType.Ballista, SoldierType.Barbarian, SoldierType.Giant,
    };

    private int[] mSoldiersBought = new int[GameContent.TYPES_COUNT];
    private int[] mMoneySpentInBuildings = new int[3 * BUILDING_KINDS];
    private int[] mMoneyEarnedSellingBuildings = new int[BUILDING_KINDS];

    public IReadOnlyList<int> SoldiersBought => mSoldiersBought;

    public IReadOnlyList<int> MoneySpentInBuildings => mMoneySpentInBuildings;

    public IReadOnlyList<int> MoneyEarnedSellingBuildings => mMoneyEarnedSellingBuildings;

    public void SoldierBought(int soldierType)
    {
        if ((uint)soldierType < (uint)mSoldiersBought.Length)
        {
            mSoldiersBought[soldierType]++;
        }
    }

    public void BuildingBoughtOrUpgrade(int index, int price)
    {
        if ((uint)index < (uint)mMoneySpentInBuildings.Length)
        {
            mMoneySpentInBuildings[index] += price;
        }
    }

    public void BuildingSell(int type, int price)
    {
        if ((uint)type < (uint)mMoneyEarnedSellingBuildings.Length)
        {
            mMoneyEarnedSellingBuildings[type] += price;
        }
    }

    /// <summary>
    /// Hands the report's events to <paramref name="log"/> (name, value to sum, parameters), soldiers' gold at
    /// <paramref name="priceOf"/>, and starts the counts again.
    /// </summary>
    public void Report(Func<SoldierType, int> priceOf, Action<string, float?, (string Key, object? Value)[]> log)
    {
        var bought = new (string Key, object? Value)[BOUGHT_ORDER.Length];
        for (int i = 0; i < BOUGHT_ORDER.Length; i++)
        {
            bought[i] = (BOUGHT_ORDER[i].Key, mSoldiersBought[(int)BOUGHT_ORDER[i].Type]);
        }
        log("SoldiersBought", null, bought);
        foreach (SoldierType type in SPENT_ORDER)
        {
            log("MoneySpent", (float)((long)mSoldiersBought[(int)type] * priceOf(type)), new (string, object?)[] { ("Type", type.ToString()) });
        }
        foreach (BuildingType building in REPORTED_BUILDINGS)
        {
            int t = (int)building;
            string name = building.ToString();
            log("MoneySpent", mMoneySpentInBuildings[t], new (string, object?)[] { ("Type", name) });
            log("MoneySpent", mMoneySpentInBuildings[UPGRADE_OFFSET + t], new (string, object?)[] { ("Type", "Upgrade" + name) });
            log("MoneySpent", mMoneySpentInBuildings[REPAIR_OFFSET + t], new (string, object?)[] { ("Type", "Repair" + name) });
            log("MoneySpent", mMoneyEarnedSellingBuildings[t], new (string, object?)[] { ("Type", "Sell" + name) });
        }
        foreach (BuildingType building in REPORTED_BUILDINGS)
        {
            int t = (int)building;
            int total = mMoneySpentInBuildings[t] + mMoneySpentInBuildings[UPGRADE_OFFSET + t] + mMoneySpentInBuildings[REPAIR_OFFSET + t]
                - mMoneyEarnedSellingBuildings[t];
            log("TotalMoneySpentinBuildings", total, new (string, object?)[] { ("TotalByType", building.ToString()) });
        }
        Reset();
    }

    public void Reset()
    {
        mSoldiersBought = new int[GameContent.TYPES_COUNT];
        mMoneySpentInBuildings = new int[3 * BUILDING_KINDS];
        mMoneyEarnedSellingBuildings = new int[BUILDING_KINDS];
    }
}
