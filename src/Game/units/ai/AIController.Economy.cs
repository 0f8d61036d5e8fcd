using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.Physics;

namespace Hexlords.Game;

// The spending side: which soldier to buy, when food runs short, what to build, upgrade or repair next and
// where, and the purchase itself through the lord's own orders. Gold is shared between soldiers and defence
// (castles and mage towers) by the profile's army percent, and defence is kept in proportion to the mines.
public sealed partial class AIController
{
    /// <summary>Tries per radius of the search for a building spot.</summary>
    public const int SPOT_TRIES = 5;

    /// <summary>The search radius grows by this after each radius without a spot…</summary>
    public const float SPOT_RADIUS_STEP = 2f;

    /// <summary>…this many times at most: then the lord gives the building up for now.</summary>
    public const int SPOT_ROUNDS = 8;

    /// <summary>Squared distance from a building's spot at which the lord builds.</summary>
    private const float BUILD_ARRIVAL = 225f;

    private const int MINE_PROP_CAPACITY = 10;
    private const int MINE_BUILDING_CAPACITY = 30;

    private readonly AIBuildings mBuildings = new();
    private readonly PhysicsBody[] mMineProps = new PhysicsBody[MINE_PROP_CAPACITY];
    private readonly PhysicsBody[] mMineBuildings = new PhysicsBody[MINE_BUILDING_CAPACITY];
    private Building? mTargetBuilding;
    private int mGoldSpentInArmy;
    private int mGoldSpentInBuildings;
    private int mGoldGoal;
    private int mNextType = -1;
    private bool mNeedMoreFood;

    /// <summary>The lord's own buildings as the controller counts them.</summary>
    public AIBuildings Buildings => mBuildings;

    /// <summary>The building type it means to build or improve; −1 for none.</summary>
    public int NextType => mNextType;

    public int GoldSpentInArmy => mGoldSpentInArmy;

    public int GoldSpentInBuildings => mGoldSpentInBuildings;

    public bool NeedMoreFoodFlag => mNeedMoreFood;

    /// <summary>One random soldier, through the lord's own purchase. Short of food, the lord goes to build.</summary>
    public bool BuySoldier()
    {
        SoldierType type = AIRules.ChooseSoldierToBuy(App.Random);
        SoldierStats stats = mGame.Content[type];
        if (mPlayer.MaxFood - mPlayer.Food < stats.Food)
        {
            mNeedMoreFood = true;
            ChangeState(State.Build);
            return false;
        }
        mNeedMoreFood = false;
        if (mPlayer.Gold < stats.Price)
        {
            mGoldGoal = stats.Price;
            return false;
        }
        int before = mPlayer.Gold;
        mGaveOrder = true;
        mPlayer.BuySoldier((int)type, true);
        // The lord's rules may still refuse (in a fight, the type at its limit): only gold spent counts.
        if (mPlayer.Gold < before)
        {
            mGoldSpentInArmy += before - mPlayer.Gold;
            Stats.SoldiersBought++;
        }
        return true;
    }

    public bool NeedMoreFood() =>
        AIRules.NeedMoreFood(mPlayer.MaxFood, mPlayer.Food, mNeedMoreFood, Config.FoodAvailableMin);

    /// <summary>On entering Build: repair first (by chance), else a mine, a village or a tower, new or upgraded.</summary>
    internal void ChooseNextBuilding()
    {
        mTargetBuilding = null;
        mNextType = -1;
        if (App.Random.Range(0, 100) < Config.RepairFirstPercent)
        {
            for (int type = AIBuildings.TYPES - 1; type >= 0; type--)
            {
                if (mBuildings.ChooseBuildingToRepair((BuildingType)type) is { } damaged)
                {
                    mNextType = type;
                    Target(damaged);
                    return;
                }
            }
        }
        int mines = mBuildings.Weighted(BuildingType.GoldMine);
        int castles = mBuildings.Weighted(BuildingType.Castle);
        int towers = mBuildings.Weighted(BuildingType.MageTower);
        if (AIRules.WantsMine(castles, towers, mines, mManager.DefenseBuildingByBase(mConfigIndex), Config.GoldSpentInArmyPercent))
        {
            mNextType = (int)BuildingType.GoldMine;
            if (WantUpgrade() || (!AtTypeLimit(BuildingType.GoldMine) && SearchMine()))
            {
                return;
            }
            if (mBuildings.FirstUpgradable(BuildingType.GoldMine) is { } mine)
            {
                Target(mine);
                return;
            }
            // No mine to take or improve: this profile's lords want more defence before the next mine.
            mGoldGoal = 0;
            mManager.RaiseDefenseBuildingByBase(mConfigIndex);
            mNextType = -1;
            return;
        }
        if (NeedMoreFood())
        {
            mNeedMoreFood = false;
            mNextType = (int)BuildingType.Village;
            if (mBuildings.ChooseBuildingToRepair(BuildingType.Village) is { } village)
            {
                Target(village);
            }
            else if (AtTypeLimit(BuildingType.Village))
            {
                if (mBuildings.FirstUpgradable(BuildingType.Village) is { } upgradable)
                {
                    Target(upgradable);
                }
            }
            else
            {
                mTargetPosition = SearchBase();
            }
            return;
        }
        BuildingType defence = AIRules.DefenceToBuild(castles, towers, Config.RatioCastleMageTower);
        mNextType = (int)defence;
        if (WantUpgrade())
        {
            return;
        }
        if (AtTypeLimit(defence))
        {
            mGoldGoal = 0;
            mNextType = -1;
            return;
        }
        mTargetPosition = SearchBase();
    }

    private bool AtTypeLimit(BuildingType type) => mBuildings.Count(type) >= mGame.Settings.BuildingAllowed[(int)type];

    private void Target(Building building)
    {
        mTargetBuilding = building;
        mTargetPosition = building.Transform.Position;
    }

    /// <summary>A damaged building of the wanted type to repair, or (by the profile's odds) one to upgrade.</summary>
    private bool WantUpgrade()
    {
        int roll = App.Random.Range(0, 100);
        var type = (BuildingType)mNextType;
        if (mBuildings.ChooseBuildingToRepair(type) is { } damaged)
        {
            Target(damaged);
            return true;
        }
        if (roll < Config.RatioUpgradeBuildPercent && mBuildings.FirstUpgradable(type) is { } upgradable)
        {
            Target(upgradable);
            return true;
        }
        return false;
    }

    /// <summary>The base: its lowest-level gold mine, or where the lord stands when it has none.</summary>
    private Vector3 SearchBase() => mBuildings.BasePosition() ?? mPlayer.Transform.Position;

    /// <summary>The nearest free mine spot of the map becomes the target; false when none is free.</summary>
    private bool SearchMine()
    {
        Vector3 position = mPlayer.Transform.Position;
        List<Vector2> spots = mGame.MinePos;
        float best = float.PositiveInfinity;
        bool found = false;
        for (int i = 0; i < spots.Count; i++)
        {
            var spot = new Vector3(spots[i], 0f);
            float d = Vector3.DistanceSquared(spot, position);
            if (d < best && CheckMineFree(spot))
            {
                best = d;
                mTargetPosition = spot;
                found = true;
            }
        }
        return found;
    }

    /// <summary>A mine spot lies under the footprint of a gold mine here, and no gold mine stands on it yet.</summary>
    internal bool CheckMineFree(Vector3 position)
    {
        float radius = mGame.BuildingTemplates[BuildingType.GoldMine].Width;
        var centre = new Vector2(position.X, position.Y);
        int props = App.Physics.OverlapCircle(centre, radius, mPropsMask, mMineProps);
        bool spot = false;
        for (int i = 0; i < props && !spot; i++)
        {
            spot = NameOf(mMineProps[i]).StartsWith(Player.MINE_PREFIX, StringComparison.Ordinal);
        }
        Array.Clear(mMineProps, 0, props);
        if (!spot)
        {
            return false;
        }
        int count = App.Physics.OverlapCircle(centre, radius, mBuildingsMask, mMineBuildings);
        bool free = true;
        for (int i = 0; i < count && free; i++)
        {
            free = !NameOf(mMineBuildings[i]).Contains(Player.GOLD_MINE_NAME, StringComparison.Ordinal);
        }
        Array.Clear(mMineBuildings, 0, count);
        return free;
    }

    private static string NameOf(PhysicsBody body) => (body.UserData as Component)?.GameObject.Name ?? "";

    /// <summary>The Build state each frame: walk to the chosen spot or building, then build, upgrade or repair.</summary>
    internal void GoAndBuild()
    {
        if (mNextType == -1)
        {
            // Nothing to build or improve now: the gold goes to the army instead of the lord standing idle.
            BuySoldier();
            if (!mNeedMoreFood)
            {
                ChangeState(State.Idle);
            }
            return;
        }
        if (!Move(BUILD_ARRIVAL))
        {
            Build(mNextType);
        }
    }

    private void Build(int type)
    {
        if (mTargetBuilding != null)
        {
            if (mTargetBuilding.IsLive && mBuildings.Owns(mTargetBuilding))
            {
                UpgradeRepairBuilding(mTargetBuilding);
            }
            else
            {
                mTargetBuilding = null;
                ChooseNextState();
            }
            return;
        }
        if (type != (int)BuildingType.GoldMine)
        {
            BuildNearBase(type);
        }
        else if (CheckMineFree(mTargetPosition))
        {
            BuyBuilding(type);
        }
        else
        {
            ChooseNextState();
        }
    }

    /// <summary>A spot around the target point, searched in widening squares; given up after a bounded search.</summary>
    private void BuildNearBase(int type)
    {
        // The spot search asks the lord's own spot rule, as a placement order does.
        mGaveOrder = true;
        float radius = Config.RadiusToBuild;
        for (int round = 0; round < SPOT_ROUNDS; round++)
        {
            if (ChoosePosAndBuild(type, radius))
            {
                return;
            }
            radius += SPOT_RADIUS_STEP;
        }
        mGoldGoal = 0;
        ChooseNextState();
    }

    /// <summary>Up to five random points within the square of this radius; the first where the lord may build is bought.</summary>
    private bool ChoosePosAndBuild(int type, float radius)
    {
        float width = mGame.BuildingTemplates.Templates[type].Width;
        for (int i = 0; i < SPOT_TRIES; i++)
        {
            float x = App.Random.Range(-radius, radius);
            float y = App.Random.Range(-radius, radius);
            Vector3 spot = mTargetPosition + new Vector3(x, y, 0f);
            if (MathF.Abs(spot.X) > mMapRadius || MathF.Abs(spot.Y) > mMapRadius || !mPlayer.CanBuild(spot, width, false, 0))
            {
                continue;
            }
            mTargetPosition = spot;
            BuyBuilding(type);
            return true;
        }
        return false;
    }

    /// <summary>Pays for and places a building at the target point through the lord's own order, then decides anew.</summary>
    private bool BuyBuilding(int type)
    {
        if (mGame.IsInGiantTerritory(mTargetPosition))
        {
            return false;
        }
        int price = mGame.BuildingTemplates.Templates[type].Price;
        Building? built = null;
        if (mPlayer.Gold < price)
        {
            mGoldGoal = price;
        }
        else
        {
            mGaveOrder = true;
            built = mPlayer.OrderBuilding(type, mTargetPosition, out _);
        }
        if (built != null)
        {
            if (IsDefence(type))
            {
                mGoldSpentInBuildings += price;
            }
            mBuildings.Add(built);
            mGoldGoal = 0;
            Stats.BuildingsPlaced++;
        }
        ChooseNextState();
        return built != null;
    }

    /// <summary>Pays for the next level of one of its buildings, or for its repair at the top level.</summary>
    private bool UpgradeRepairBuilding(Building building)
    {
        int price = building.GetUpgradePrice();
        if (mPlayer.Gold < price)
        {
            mGoldGoal = price;
            ChooseNextState();
            return false;
        }
        bool upgrade = building.CanUpgrade();
        mGaveOrder = true;
        if (!mPlayer.UpgradeOrRepair(building))
        {
            ChooseNextState();
            return false;
        }
        if (upgrade)
        {
            Stats.BuildingsUpgraded++;
        }
        else
        {
            Stats.BuildingsRepaired++;
        }
        mBuildings.Repaired(building);
        mBuildings.Promote(building);
        if (IsDefence((int)building.Type))
        {
            mGoldSpentInBuildings += price;
        }
        mGoldGoal = 0;
        ChooseNextState();
        return true;
    }

    private static bool IsDefence(int type) => type == (int)BuildingType.Castle || type == (int)BuildingType.MageTower;

    // ---- what happens to buildings ----------------------------------------------------------------------

    /// <summary>Some lord set its army on a building: if it is one of ours, it may need repair, and we defend it.</summary>
    private void OnBuildingAttacked(Building building, Player attacker)
    {
        if (!mBound || mBuildings.IsToRepair(building) || !mBuildings.MarkAttacked(building))
        {
            return;
        }
        if (PlayerState != State.Defend)
        {
            // The lord goes to the building attacked, not on to wherever it was walking.
            mTargetPosition = building.Transform.Position;
            ChangeState(State.Defend);
        }
    }

    /// <summary>A building fell: ours are forgotten (a lost mine is rebuilt at once); a raid on it is over.</summary>
    private void OnBuildingDestroyed(Building building)
    {
        if (!mBound)
        {
            return;
        }
        if (mBuildings.IsToRepair(building))
        {
            mBuildings.Remove(building);
            if (mTargetBuilding == building)
            {
                mTargetBuilding = null;
            }
            if (building.Type == BuildingType.GoldMine)
            {
                StopCapture();
                mNextType = (int)BuildingType.GoldMine;
                mTargetPosition = building.Transform.Position;
                GoAndBuild();
            }
            return;
        }
        mBuildings.Remove(building);
        if (building == mTargetBuilding)
        {
            mTargetBuilding = null;
            StopCapture();
            ChooseNextState();
        }
    }
}
