using System.Diagnostics;
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.Physics;
using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>
/// Drives one computer lord on the client that runs it: walks its frame, senses the lords and buildings around
/// it twice a second, and decides when to idle, attack, flee, defend its base, build or raid; the spending side
/// is in AIController.Economy. It acts only through the lord's own operations (buying, placing, upgrading,
/// capture mode), under the rules a player's lord obeys.
/// </summary>
/// <remarks>
/// Lifecycle: the lord adds the controller at its creation and calls <see cref="Bind"/> at once; the controller
/// then thinks once per frame, after the lords, soldiers and buildings have moved, and goes with its lord. The
/// sensing passes of the lords are spread over frames by a random offset drawn per lord.
/// </remarks>
[UpdateOrder(GameUpdateOrders.AI)]
public sealed partial class AIController : Component
{
    public enum State
    {
        Idle = 0,
        Attack = 1,
        Flee = 2,
        Defend = 3,
        Build = 4,
        AttackBase = 5,
    }

    public const int STATES_COUNT = 6;

    /// <summary>Seconds between two looks around.</summary>
    public const float SENSOR_PERIOD = 0.5f;

    /// <summary>Coins within this distance are walked to; free soldiers within twice it (squared: 4 × it).</summary>
    public const float RANGE_TO_COLLECT_COINS = 8f;

    /// <summary>Idle steps are up to ten of these long on each axis.</summary>
    public const float DISTANCE_FACTOR = 2f;

    /// <summary>Squared distance to a raided building at which the army is sent against it.</summary>
    public const float RANGE_TO_ATTACK_BUILDING = 15f;

    /// <summary>Radius in which enemy buildings are noticed.</summary>
    public const float DETECTION_DISTANCE_BUILDING = 40f;

    /// <summary>Longest walk to one idle point, in seconds.</summary>
    public const float TIME_TO_REACH_POINT = 3f;

    /// <summary>Army weight above which a lord raids an enemy mine or village it comes across.</summary>
    public const float WEIGHT_TO_RAID_NEARBY = 10f;

    // Arrival thresholds of the walks, as squared distances.
    private const float IDLE_ARRIVAL = 0.1f;
    private const float FLEE_ARRIVAL = 1f;
    private const float DEFEND_ARRIVAL = Player.MAX_BUILD_DISTANCE_SQ / 4f;
    private const float ATTACK_FOLLOW_ARRIVAL = 0.1f;
    private const int COIN_CAPACITY = 10;

    private Game mGame = null!;
    private AIManager mManager = null!;
    private Player mPlayer = null!;
    private bool mBound;
    private bool mGaveOrder;
    private int mConfigIndex;
    private float mSpeed;
    private float mMapRadius;
    private Player? mTargetPlayer;
    private Vector3 mTargetPosition;
    private Vector3 mLastPositionDetected;
    private Vector3 mDir;
    private float mLastDetection;
    private float mPreviousWeight;
    private float mPreviousHealth;
    private bool mFleeingFromDanger;
    private float mTimeWhenPointSetted;
    private readonly PhysicsBody[] mCoinBodies = new PhysicsBody[COIN_CAPACITY];
    private int mCoinsMask;
    private int mPropsMask;
    private int mBuildingsMask;
    private Action<Building, Player>? mOnBuildingAttacked;
    private Action<Building>? mOnBuildingDestroyed;

    /// <summary>This lord's number in the match, which is also its lord id and team: 2, 3, … offline.</summary>
    public int MyNumber { get; private set; }

    public State PlayerState { get; private set; }

    public AIConfig Config { get; private set; } = null!;

    public Player Player => mPlayer;

    /// <summary>The lord it attacks or flees from.</summary>
    public Player? TargetPlayer => mTargetPlayer;

    /// <summary>The building it repairs, upgrades or raids.</summary>
    public Building? TargetBuilding => mTargetBuilding;

    public Vector3 TargetPosition => mTargetPosition;

    /// <summary>Gold it saves for; 0 for none.</summary>
    public int GoldGoal => mGoldGoal;

    public AIStats Stats { get; } = new();

    private float Now => App.Time.RealTimeSinceStartup;

    /// <summary>Takes the lord to drive; its profile follows from its number.</summary>
    public void Bind(Player player, int myNumber)
    {
        mGame = Game.Get;
        if (App.Singletons.Get<AIManager>() is not { } manager)
        {
            App.Log.Warning($"computer lord {myNumber}: no computer lords' manager in this match, it stands still");
            Enabled = false;
            return;
        }
        mManager = manager;
        mPlayer = player;
        MyNumber = myNumber;
        mConfigIndex = AIRules.ConfigIndex(ComputerLordNumbers.Ordinal(myNumber) + 1);
        Config = mManager.GetConfig(mConfigIndex);
        mSpeed = player.Speed;
        mMapRadius = mGame.Settings.MapSize / 2f;
        mPreviousWeight = player.Weight;
        mCoinsMask = App.Layers.Mask(GameLayers.COINS);
        mPropsMask = App.Layers.Mask(GameLayers.PROPS);
        mBuildingsMask = App.Layers.Mask(GameLayers.BUILDINGS);
        // Each lord looks around at its own moment of the period, so ten lords do not all sense in one frame.
        mLastDetection = Now - App.Random.Range(0f, SENSOR_PERIOD);
        mOnBuildingAttacked = OnBuildingAttacked;
        mOnBuildingDestroyed = OnBuildingDestroyed;
        mGame.BuildingAttacked += mOnBuildingAttacked;
        mGame.BuildingDestroyed += mOnBuildingDestroyed;
        mManager.Add(this);
        mBound = true;
        ChangeState(State.Idle);
    }

    /// <summary>Uses another profile (tests, and practice rooms that choose one).</summary>
    public void UseConfig(AIConfig config, int configIndex = 0)
    {
        Config = config;
        mConfigIndex = configIndex;
    }

    protected override void Update()
    {
        if (!mBound || mPlayer.IsDestroyed || mPlayer.Lord == null)
        {
            return;
        }
        bool measure = mManager.Measure;
        long startTicks = measure ? Stopwatch.GetTimestamp() : 0;
        long startBytes = measure ? GC.GetAllocatedBytesForCurrentThread() : 0;
        mGaveOrder = false;
        Think();
        if (measure)
        {
            mManager.AddThinking(Stopwatch.GetTimestamp() - startTicks, GC.GetAllocatedBytesForCurrentThread() - startBytes, mGaveOrder);
        }
    }

    /// <summary>One frame of thought: weight check, the state's step, then a look around when one is due.</summary>
    internal void Think()
    {
        CheckWeightChanged();
        switch (PlayerState)
        {
            case State.Idle:
                UpdateIdle();
                break;
            case State.Attack:
                UpdateAttack();
                break;
            case State.Flee:
                UpdateFlee();
                break;
            case State.Defend:
                UpdateDefend();
                break;
            case State.Build:
                GoAndBuild();
                break;
            case State.AttackBase:
                UpdateAttackBase();
                break;
        }
        float now = Now;
        if (now - mLastDetection >= SENSOR_PERIOD)
        {
            mLastDetection = now;
            DetectPlayersAndBuildings();
        }
        Stats.StateFrames[(int)PlayerState]++;
        Stats.Fought |= mPlayer.InAFight;
        Stats.LargestArmy = Math.Max(Stats.LargestArmy, mPlayer.SoldiersCount);
    }

    protected override void OnDestroy()
    {
        if (!mBound)
        {
            return;
        }
        mBound = false;
        mGame.BuildingAttacked -= mOnBuildingAttacked;
        mGame.BuildingDestroyed -= mOnBuildingDestroyed;
        RemoveOwnBuildings();
        mManager.Remove(this);
    }

    // A fallen computer lord's buildings go with it.
    private void RemoveOwnBuildings()
    {
        List<Building> buildings = mGame.Buildings;
        for (int i = buildings.Count - 1; i >= 0; i--)
        {
            if (i >= buildings.Count)
            {
                continue;
            }
            Building building = buildings[i];
            if (building.Owner == mPlayer && building.View is { IsMine: true } view && !building.IsDestroyed)
            {
                mGame.Session.Destroy(view);
            }
        }
    }

    public void ChangeState(State state)
    {
        if (state != State.Flee)
        {
            mFleeingFromDanger = false;
        }
        PlayerState = state;
        if (state == State.Build)
        {
            ChooseNextBuilding();
        }
        else if (state == State.Idle)
        {
            FindNextPos();
        }
    }

    // ---- sensing -----------------------------------------------------------------------------------------

    private void CheckWeightChanged()
    {
        float weight = mPlayer.Weight;
        if (weight < mPreviousWeight && PlayerState != State.Flee && weight <= Config.WeightToFlee)
        {
            DangerAlert();
        }
        mPreviousWeight = weight;
        // The figure wounded below a third by something it does not fight back (a tower's shots): away.
        float health = mPlayer.Lord?.CurrentHP ?? 0f;
        if (health < mPreviousHealth && PlayerState != State.Flee && LordHealthBelow(1f / 3f))
        {
            DangerAlert();
        }
        mPreviousHealth = health;
    }

    /// <summary>The look around: flee from a lord too strong, attack the weakest one worth it, or raid a base.</summary>
    internal void DetectPlayersAndBuildings()
    {
        Building? danger = FindSomeBuilding(BuildingType.MageTower, BuildingType.Castle);
        mTargetPlayer = null;
        float own = mPlayer.Weight;
        bool healthy = LordHealthAbove(1f / 3f);
        Player? weakest = null;
        float weakestWeight = int.MaxValue;
        List<Player> targets = mPlayer.Targets;
        for (int i = 0; i < targets.Count; i++)
        {
            Player other = targets[i];
            if (other.IsDestroyed)
            {
                continue;
            }
            float weight = other.Weight;
            if (AIRules.IsTooStrong(weight, own, Config.Aggressiveness, PlayerState == State.Defend))
            {
                mTargetPlayer = other;
                mFleeingFromDanger = false;
                mLastPositionDetected = other.Transform.Position;
                StopRaid();
                if (danger != null)
                {
                    mLastPositionDetected = (mLastPositionDetected + danger.Transform.Position) * 0.5f;
                }
                ChangeState(State.Flee);
                return;
            }
            if (healthy && own > Config.WeightMinToAttack && danger == null && weight < weakestWeight)
            {
                weakest = other;
                weakestWeight = weight;
            }
        }
        if (weakest != null)
        {
            mTargetPlayer = weakest;
            mLastPositionDetected = weakest.Transform.Position;
            StopRaid();
            ChangeState(State.Attack);
            return;
        }
        if (danger == null && own > WEIGHT_TO_RAID_NEARBY
            && FindSomeBuilding(BuildingType.GoldMine, BuildingType.Village) is { } prey)
        {
            mTargetBuilding = prey;
            mTargetPosition = prey.Transform.Position;
            ChangeState(State.AttackBase);
        }
    }

    /// <summary>The nearest enemy building of one of two types within <see cref="DETECTION_DISTANCE_BUILDING"/>.</summary>
    private Building? FindSomeBuilding(BuildingType first, BuildingType second)
    {
        Vector3 position = mPlayer.Transform.Position;
        float best = DETECTION_DISTANCE_BUILDING * DETECTION_DISTANCE_BUILDING;
        Building? nearest = null;
        List<Building> buildings = mGame.Buildings;
        for (int i = 0; i < buildings.Count; i++)
        {
            Building building = buildings[i];
            if (!building.IsLive || (building.Type != first && building.Type != second) || building.Team == mPlayer.Team)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(building.Transform.Position, position);
            if (d <= best && (nearest == null || d < best))
            {
                best = d;
                nearest = building;
            }
        }
        return nearest;
    }

    /// <summary>Weight lost to the danger level, or the figure badly hurt: away from the first enemy near, and from towers.</summary>
    private void DangerAlert()
    {
        StopCapture();
        List<Player> targets = mPlayer.Targets;
        mLastPositionDetected = targets.Count > 0 ? targets[0].Transform.Position : Vector3.Zero;
        if (FindSomeBuilding(BuildingType.MageTower, BuildingType.Castle) is { } danger)
        {
            Vector3 tower = danger.Transform.Position;
            mLastPositionDetected = mLastPositionDetected == Vector3.Zero ? tower : (mLastPositionDetected + tower) * 0.5f;
        }
        // With no lord to run from, the flight lasts until the danger is out of sight, not one frame.
        mFleeingFromDanger = mLastPositionDetected != Vector3.Zero;
        ChangeState(State.Flee);
    }

    private bool LordHealthAbove(float share) => mPlayer.Lord is { } figure && figure.CurrentHP > figure.HP * share;

    private bool LordHealthBelow(float share) => mPlayer.Lord is { } figure && figure.CurrentHP < figure.HP * share;

    // ---- the states --------------------------------------------------------------------------------------

    /// <summary>
    /// What next, once a walk or a purchase is over: saving gold, raid (when strong enough) or wander; otherwise
    /// a tower when the army has had its share of the gold (or after defending), else one more soldier.
    /// </summary>
    internal void ChooseNextState()
    {
        if (mPlayer.Gold < mGoldGoal)
        {
            if (mPlayer.Weight > Config.WeightMinToAttackBase && LordHealthAbove(0.5f))
            {
                ChangeState(State.AttackBase);
            }
            else
            {
                ChangeState(State.Idle);
            }
            return;
        }
        mGoldGoal = 0;
        if (AIRules.ArmyHadItsShare(mGoldSpentInArmy, mGoldSpentInBuildings, Config.GoldSpentInArmyPercent)
            || PlayerState == State.Defend)
        {
            ChangeState(State.Build);
            return;
        }
        BuySoldier();
        // Short of food the purchase has sent the lord to build a village.
        if (!mNeedMoreFood)
        {
            ChangeState(State.Idle);
        }
    }

    private void UpdateIdle()
    {
        if (Now - mTimeWhenPointSetted > TIME_TO_REACH_POINT)
        {
            FindNextPos();
            return;
        }
        if (Move(IDLE_ARRIVAL))
        {
            return;
        }
        if (mPlayer.Gold >= mGoldGoal)
        {
            mGoldGoal = 0;
            ChooseNextState();
        }
        else
        {
            FindNextPos();
        }
    }

    private void UpdateAttack()
    {
        if (LordHealthBelow(1f / 3f))
        {
            DangerAlert();
        }
        if (mTargetPlayer == null || mTargetPlayer.IsDestroyed)
        {
            mTargetPlayer = null;
            mGoldGoal = 0;
            ChangeState(State.Idle);
            return;
        }
        mTargetPosition = mLastPositionDetected;
        if (!Move(1.5f * mGame.Settings.SplitDistance))
        {
            // Close by: part of the army is thrown ahead toward the enemy, and the lord walks on.
            if (mPlayer.CanSplit())
            {
                mGaveOrder = true;
                mPlayer.Split(mDir);
            }
            Move(ATTACK_FOLLOW_ARRIVAL);
        }
    }

    private void UpdateFlee()
    {
        if (mTargetPlayer != null && mTargetPlayer.IsDestroyed)
        {
            mTargetPlayer = null;
        }
        Vector3 position = mPlayer.Transform.Position;
        if (mFleeingFromDanger && Vector3.DistanceSquared(position, mLastPositionDetected) > DETECTION_DISTANCE_BUILDING * DETECTION_DISTANCE_BUILDING)
        {
            mFleeingFromDanger = false;
        }
        if (mTargetPlayer == null && !mFleeingFromDanger)
        {
            ChooseNextState();
            return;
        }
        mTargetPosition = position + (position - mLastPositionDetected);
        SetTargetPosition();
        Move(FLEE_ARRIVAL);
        if (AIRules.BuysWhileFleeing(mGoldSpentInArmy, mGoldSpentInBuildings, Config.GoldSpentInArmyPercent))
        {
            BuySoldier();
        }
    }

    private void UpdateDefend()
    {
        if (!Move(DEFEND_ARRIVAL) && mTargetPlayer == null)
        {
            mGoldGoal = 0;
            ChooseNextState();
        }
    }

    private void UpdateAttackBase()
    {
        if (LordHealthBelow(0.5f))
        {
            DangerAlert();
        }
        // A building of its own (targeted for an upgrade before) or one already gone is no raid target.
        if (mTargetBuilding != null && (!mTargetBuilding.IsLive || mTargetBuilding.Team == mPlayer.Team))
        {
            mTargetBuilding = null;
        }
        if (mTargetBuilding == null)
        {
            StopCapture();
            FindNearestBuilding();
            if (mTargetBuilding == null)
            {
                // Nothing of the enemy's left to raid: wander and collect instead of standing still.
                ChangeState(State.Idle);
            }
            return;
        }
        mTargetPosition = mTargetBuilding.Transform.Position;
        if (!Move(RANGE_TO_ATTACK_BUILDING) && !mPlayer.Capturing)
        {
            StartCapture(mTargetBuilding);
        }
    }

    /// <summary>A raid target anywhere on the map: the nearest building of human players, or of computer lords, by the profile's odds.</summary>
    private void FindNearestBuilding()
    {
        bool humans = App.Random.Range(0, 100) <= Config.AttaquePlayerBeforeIAPercent;
        Vector3 position = mPlayer.Transform.Position;
        float best = float.PositiveInfinity;
        Building? nearest = null;
        List<Building> buildings = mGame.Buildings;
        for (int i = 0; i < buildings.Count; i++)
        {
            Building building = buildings[i];
            if (!building.IsLive || building.Team == mPlayer.Team || building.Owner == null)
            {
                continue;
            }
            if (building.Owner.IsIA == humans)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(building.Transform.Position, position);
            if (d < best)
            {
                best = d;
                nearest = building;
            }
        }
        if (nearest != null)
        {
            mTargetBuilding = nearest;
            mTargetPosition = nearest.Transform.Position;
        }
    }

    // ---- walking ----------------------------------------------------------------------------------------

    /// <summary>
    /// One step toward the target point at the lord's own speed rule; false once within the squared distance
    /// <paramref name="sqrDist"/> of it. The step stops on the point rather than past it.
    /// </summary>
    internal bool Move(float sqrDist)
    {
        Vector3 position = mPlayer.Transform.Position;
        mDir = mTargetPosition - position;
        mDir.Z = 0f;
        float distanceSq = mDir.LengthSquared();
        if (distanceSq <= sqrDist)
        {
            return false;
        }
        float distance = MathF.Sqrt(distanceSq);
        float length = MathF.Min(distance, mGame.FrameDeltaTime * mSpeed * mPlayer.SpeedFactor);
        Vector3 step = mDir / distance * length;
        mPlayer.Transform.Position = position + step;
        if (length > 0f)
        {
            mPlayer.UpdateNotNullDir(new Vector2(step.X, step.Y));
        }
        return true;
    }

    /// <summary>A target point beyond the map's edge on an axis keeps the lord's own coordinate on that axis.</summary>
    private void SetTargetPosition()
    {
        Vector3 position = mPlayer.Transform.Position;
        if (MathF.Abs(mTargetPosition.X) > mMapRadius)
        {
            mTargetPosition.X = position.X;
        }
        if (MathF.Abs(mTargetPosition.Y) > mMapRadius)
        {
            mTargetPosition.Y = position.Y;
        }
    }

    /// <summary>The next idle point: a free soldier close by, else a coin, else a random step.</summary>
    private void FindNextPos()
    {
        mTimeWhenPointSetted = Now;
        Vector3 position = mPlayer.Transform.Position;
        float reachSq = 4f * RANGE_TO_COLLECT_COINS;
        foreach (KeyValuePair<int, Soldier> free in mGame.NeutralSoldiers)
        {
            Vector3 at = free.Value.Transform.Position;
            if (Vector3.DistanceSquared(at, position) < reachSq)
            {
                mTargetPosition = at;
                return;
            }
        }
        int coins = App.Physics.OverlapCircle(new Vector2(position.X, position.Y), RANGE_TO_COLLECT_COINS,
            mCoinsMask, mCoinBodies);
        if (coins > 0)
        {
            Vector2 coin = mCoinBodies[0].Position;
            Array.Clear(mCoinBodies, 0, coins);
            mTargetPosition = new Vector3(coin.X, coin.Y, 0f);
            return;
        }
        int dx = App.Random.Range(-10, 10);
        int dy = App.Random.Range(-10, 10);
        mTargetPosition = position - new Vector3(dx, dy, 0f) * DISTANCE_FACTOR;
        SetTargetPosition();
    }

    // ---- orders to the army -----------------------------------------------------------------------------

    // Offline the lord's own calls; in a room every client must hear them, so they go as the player's taps do.
    private void StartCapture(Building building)
    {
        mGaveOrder = true;
        int shortPosition = mGame.Codec.GetShortPosition(building.Transform.Position);
        if (mGame.IsOffline)
        {
            mPlayer.StartCapture(building.ViewId, shortPosition);
        }
        else
        {
            mGame.Session.Send(mPlayer.View, MessageNames.START_CAPTURE, CallTarget.All, building.ViewId, shortPosition);
        }
    }

    private void StopCapture()
    {
        if (!mPlayer.Capturing && !mPlayer.FocusAttack)
        {
            return;
        }
        mGaveOrder = true;
        if (mGame.IsOffline)
        {
            mPlayer.StopCapture();
        }
        else
        {
            mGame.Session.Send(mPlayer.View, MessageNames.STOP_CAPTURE, CallTarget.All);
        }
    }

    private void StopRaid()
    {
        if (mPlayer.Capturing)
        {
            StopCapture();
        }
    }
}
