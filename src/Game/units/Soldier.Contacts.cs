/*
 * Reacts to a soldier touching another unit or a coin, and turns a dead lord's soldiers into free
 * ones. OnContactEnter leads, depending on owner and type, to a capture, a Sapper's suicide or an
 * attack, while OnTriggerEnter collects gold. Free leaves Owner null, and that is what later sends
 * a contact into TryToBeCaptured.
 */
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

public sealed partial class Soldier
{
    public const string COIN_TAG = "Coin";

    protected override void OnContactEnter(Component other)
    {
        float now = App.Time.RealTimeSinceStartup;
        // mLastCollisionUpdate moves only after the toucher has proved to be a live soldier, so
        // bumping into anything else does not start the waiting time.
        if (now - mLastCollisionUpdate < mUpdateTargetPeriod)
        {
            return;
        }
        Soldier? toucher = other.GameObject.GetComponent<Soldier>();
        if (toucher == null || toucher.IsDestroyed || IsDestroyed)
        {
            return;
        }
        mLastCollisionUpdate = now;
        if (Owner == null)
        {
            TryToBeCaptured(toucher);
            return;
        }
        if (!Owner.IsMine)
        {
            return;
        }
        bool enemy = toucher.Owner != null && toucher.Owner.Team != Owner.Team;
        if (Type == SoldierType.Sapper)
        {
            if (enemy)
            {
                Suicide();
            }
            return;
        }
        if (Type == SoldierType.Ballista || CurrentState == SoldierState.Attacking || !enemy)
        {
            return;
        }
        // The distance is taken from the formation slot, not from the toucher: with a FleeDistance
        // of 10 and a toucher 2 wide, a soldier up to 12 from its slot attacks (144 in squares),
        // one further out keeps walking back.
        float leash = Stats.FleeDistance + toucher.Width;
        if (System.Numerics.Vector3.DistanceSquared(Transform.Position, mDesiredPos) <= leash * leash)
        {
            StartAttack(toucher.Owner!, toucher);
            Owner.StartAttack((short)Id, toucher.Owner!.OwnerId, (short)toucher.Id);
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
        Owner.Gold += mGame.IsTutorial ? 100 : coin.Value + Owner.CoinBoost;
        if (Owner == mGame.MyPlayer)
        {
            mGame.UpdateGold(Owner.Gold, true);
        }
    }

    /// <summary>
    /// The owner died: a giant is removed, any other soldier stays on the map as a free soldier that any lord can
    /// capture, under a new id that cannot clash with another lord's.
    /// </summary>
    public void Free()
    {
        if (Type == SoldierType.Giant)
        {
            GameObject.Destroy();
            return;
        }
        StopFire();
        // OwnerId takes the upper digits, so soldier 12 of owner 3 becomes 300012. The new id has
        // to be in place before TryAdd and the name use it.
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
