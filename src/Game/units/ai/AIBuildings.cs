using System.Numerics;

namespace Hexlords.Game;

/// <summary>
/// A computer lord's own buildings, by type and level (levels 0 to 3), and those of them that were attacked
/// and may need repair. Levels are counted here as the lord pays for them, before the upgrade reaches every
/// client.
/// </summary>
public sealed class AIBuildings
{
    public const int TYPES = BuildingContent.LORD_TYPES_COUNT;
    public const int LEVELS = 4;

    /// <summary>Below this share of its hit points an attacked building is worth repairing.</summary>
    public const float REPAIR_BELOW = 0.8f;

    private readonly List<Building>[][] mLevels = new List<Building>[TYPES][];
    private readonly List<Building>[] mToRepair = new List<Building>[TYPES];

    public AIBuildings()
    {
        for (int type = 0; type < TYPES; type++)
        {
            mLevels[type] = new List<Building>[LEVELS];
            for (int level = 0; level < LEVELS; level++)
            {
                mLevels[type][level] = new List<Building>();
            }
            mToRepair[type] = new List<Building>();
        }
    }

    public void Add(Building building)
    {
        if (TypeOf(building) is int type && LevelOf(building) < 0)
        {
            mLevels[type][0].Add(building);
        }
    }

    /// <summary>The level this lord counts for one of its buildings; −1 when it is not one of them.</summary>
    public int LevelOf(Building building)
    {
        if (TypeOf(building) is not int type)
        {
            return -1;
        }
        for (int level = 0; level < LEVELS; level++)
        {
            if (mLevels[type][level].Contains(building))
            {
                return level;
            }
        }
        return -1;
    }

    public bool Owns(Building building) => LevelOf(building) >= 0;

    /// <summary>Buildings of a type, at every level.</summary>
    public int Count(BuildingType type)
    {
        int count = 0;
        for (int level = 0; level < LEVELS; level++)
        {
            count += mLevels[(int)type][level].Count;
        }
        return count;
    }

    /// <summary>Each building counts its level + 1: a level-3 castle weighs as much as four new ones.</summary>
    public int Weighted(BuildingType type)
    {
        int sum = 0;
        for (int level = 0; level < LEVELS; level++)
        {
            sum += (level + 1) * mLevels[(int)type][level].Count;
        }
        return sum;
    }

    /// <summary>An upgrade was paid for: the building moves one level up (a repair at the top keeps it there).</summary>
    public void Promote(Building building)
    {
        int level = LevelOf(building);
        if (level < 0 || level >= LEVELS - 1)
        {
            return;
        }
        int type = (int)building.Type;
        mLevels[type][level].Remove(building);
        mLevels[type][level + 1].Add(building);
    }

    /// <summary>The building is gone: out of its level list and the repair list.</summary>
    public void Remove(Building building)
    {
        if (TypeOf(building) is not int type)
        {
            return;
        }
        for (int level = 0; level < LEVELS; level++)
        {
            mLevels[type][level].Remove(building);
        }
        mToRepair[type].Remove(building);
    }

    public bool IsToRepair(Building building) => TypeOf(building) is int type && mToRepair[type].Contains(building);

    /// <summary>One of the lord's buildings was attacked: it may need repair. False when it was known already or is not the lord's.</summary>
    public bool MarkAttacked(Building building)
    {
        if (!Owns(building) || IsToRepair(building))
        {
            return false;
        }
        mToRepair[(int)building.Type].Add(building);
        return true;
    }

    public void Repaired(Building building)
    {
        if (TypeOf(building) is int type)
        {
            mToRepair[type].Remove(building);
        }
    }

    /// <summary>Of the attacked buildings of a type, the most damaged under 80 % of its hit points; the first of equals wins.</summary>
    public Building? ChooseBuildingToRepair(BuildingType type)
    {
        Building? pick = null;
        float lowest = REPAIR_BELOW;
        List<Building> list = mToRepair[(int)type];
        for (int i = 0; i < list.Count; i++)
        {
            Building building = list[i];
            if (!building.IsLive || building.MaxHP <= 0f)
            {
                continue;
            }
            float ratio = building.HP / building.MaxHP;
            if (ratio < lowest)
            {
                lowest = ratio;
                pick = building;
            }
        }
        return pick;
    }

    /// <summary>The first building of the lowest level below the top; level-3 buildings are never chosen.</summary>
    public Building? FirstUpgradable(BuildingType type)
    {
        for (int level = 0; level < LEVELS - 1; level++)
        {
            List<Building> list = mLevels[(int)type][level];
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].IsLive)
                {
                    return list[i];
                }
            }
        }
        return null;
    }

    /// <summary>Where the base is: the last gold mine of the lowest level that has one; none without a mine.</summary>
    public Vector3? BasePosition()
    {
        for (int level = 0; level < LEVELS; level++)
        {
            List<Building> list = mLevels[(int)BuildingType.GoldMine][level];
            if (list.Count > 0)
            {
                return list[^1].Transform.Position;
            }
        }
        return null;
    }

    private static int? TypeOf(Building building)
    {
        int type = (int)building.Type;
        return type >= 0 && type < TYPES ? type : null;
    }
}
