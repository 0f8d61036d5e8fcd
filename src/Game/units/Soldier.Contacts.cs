using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.Physics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

public sealed partial class Soldier
{
    public const string COIN_TAG = "Coin";

    /// <summary>Slack beyond touching within which a neighbour counts as in contact.</summary>
    public const float CONTACT_SLACK = 0.1f;

    protected override void OnContactEnter(Component other)
    {
        float now = App.Time.RealTimeSinceStartup;
        if (now - mLastCollisionUpdate < mUpdateTargetPeriod || IsDestroyed)
        {
            return;
        }
        Soldier? toucher = other.GameObject.GetComponent<Soldier>();
        if (toucher == null)
        {
            if (Owner != null && Owner.IsMine && Type == SoldierType.Sapper && Stats.AttackBuildings
                && other.GameObject.GetComponent<Building>() is { } building && IsEnemyBuilding(building))
            {
                mLastCollisionUpdate = now;
                Suicide();
            }
            return;
        }
        if (toucher.IsDestroyed)
        {
            return;
        }
        if (Owner == null)
        {
            mLastCollisionUpdate = now;
            TryToBeCaptured(toucher);
            return;
        }
        // Only a touch that can start something counts against the period: a friend brushing past must not
        // delay the answer to the enemy that touches next.
        if (!Owner.IsMine || !IsEnemy(toucher))
        {
            return;
        }
        mLastCollisionUpdate = now;
        Engage(toucher);
    }

    private bool IsEnemy(Soldier other) => other.Owner != null && Owner != null && other.Owner.Team != Owner.Team;

    private bool IsEnemyBuilding(Building building) =>
        building.IsLive && !building.IsDestroyed && building.Owner != null && Owner != null && building.Team != Owner.Team;

    // The contact rule for an enemy touching this soldier of a lord run here.
    private void Engage(Soldier enemy)
    {
        if (Type == SoldierType.Sapper)
        {
            Suicide();
            return;
        }
        if (Type == SoldierType.Ballista || CurrentState == SoldierState.Attacking)
        {
            return;
        }
        float leash = Stats.FleeDistance + enemy.Width;
        if (System.Numerics.Vector3.DistanceSquared(Transform.Position, mDesiredPos) <= leash * leash)
        {
            StartAttack(enemy.Owner!, enemy);
            Owner!.StartAttack((short)Id, enemy.Owner!.OwnerId, (short)enemy.Id);
        }
    }

    /// <summary>
    /// The contact rule, repeated while bodies touch: an enemy that touches this soldier or stands within its
    /// reach is engaged, whether it came into contact this step or long ago (a packed crowd never raises a new
    /// contact). Runs once per throttle period, at the soldier's own offset, through the fixed query buffer.
    /// </summary>
    private void EngageTouchingEnemy()
    {
        Vector3 position = Transform.Position;
        float radius = MathF.Max(Width + CONTACT_SLACK, Stats.Range);
        bool buildings = Type == SoldierType.Sapper && Stats.AttackBuildings;
        int mask = buildings ? mGame.SoldiersAndBuildingsMask : mGame.SoldiersMask;
        PhysicsBody[] bodies = mScratch.Bodies;
        int count = App.Physics.OverlapCircle(new Vector2(position.X, position.Y), radius, mask, bodies);
        Soldier? nearest = null;
        Building? building = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            PhysicsBody body = bodies[i];
            bodies[i] = null!;
            if (body.IsTrigger || body.UserData is not Component component || component.GameObject == GameObject)
            {
                continue;
            }
            if (component.GameObject.GetComponent<Soldier>() is { } other)
            {
                if (!other.IsDestroyed && IsEnemy(other))
                {
                    float d = Vector3.DistanceSquared(other.Transform.Position, position);
                    if (d < best)
                    {
                        best = d;
                        nearest = other;
                    }
                }
            }
            else if (buildings && component.GameObject.GetComponent<Building>() is { } b && IsEnemyBuilding(b))
            {
                building = b;
            }
        }
        if (nearest != null)
        {
            Engage(nearest);
        }
        else if (building != null)
        {
            Suicide();
        }
    }

    // A free soldier joins the lord whose soldier touched it, if that lord has room; decided by its owner's client.
    private void TryToBeCaptured(Soldier toucher)
    {
        Player? lord = toucher.Owner;
        if (toucher.Neutral || lord == null || !lord.IsMine)
        {
            return;
        }
        MatchSettings match = mGame.Settings;
        // The lower limit counts, and reaching it exactly is allowed: with MaxFood 50 and MaxPop
        // 40, a soldier of Food 3 fits a lord at 37 but not at 38.
        int cap = Math.Min(lord.MaxFood, match.MaxPop);
        if (cap >= Food + lord.Food && lord.SoldiersCount < match.MaxSoldier
            && lord.SoldierCountByType[TypeInt] < MaxSoldiers)
        {
            lord.CaptureSoldier(Id, Type, Transform.Position);
            return;
        }
        if (lord == mGame.MyPlayer)
        {
            string? message = ArmyRules.CaptureFailedMessage(lord.SoldiersCount, match.MaxSoldier,
                lord.SoldierCountByType[TypeInt], MaxSoldiers, lord.Food, Food, lord.MaxFood, match.MaxPop);
            if (message != null)
            {
                mGame.DisplayMessage(message);
            }
        }
    }

    protected override void OnTriggerEnter(Component other)
    {
        if (Owner == null || other.GameObject.Tag != COIN_TAG || other.GameObject.GetComponent<Coin>() is not { } coin
            || !coin.IsShown)
        {
            return;
        }
        coin.Hide();
        Owner.Purse.Earn(mGame.IsTutorial ? 100 : coin.Value + Owner.CoinBoost, true);
    }

    /// <summary>
    /// The owner died: a giant is removed, any other soldier stays on the map as a free soldier that any lord can
    /// capture, under a new id that cannot clash with another lord's.
    /// </summary>
    public void Free()
    {
        // A giant is not left behind, nor a sapper that already went off (its removal is on its way).
        if (Type == SoldierType.Giant || mExploded)
        {
            GameObject.Destroy();
            return;
        }
        StopFire();
        Id += OwnerId * 100000;
        mGame.NeutralSoldiers.TryAdd(Id, this);
        GameObject.Name = Type + Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Collider != null)
        {
            Collider.Enabled = true;
        }
        Transform.SetParent(mGame.NeutralSoldiersTransform, true);
        Owner = null;
        SetColor(Rgba.White);
        CurrentState = SoldierState.Moving;
        mTarget = null;
        mTargetPlayer = null;
        mTargetBuilding = null;
    }
}
