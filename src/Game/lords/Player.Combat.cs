using System.Globalization;
using System.Numerics;

namespace Hexlords.Game;

// The combat operations soldiers call on their lords. For now each one takes effect on this client at once;
// the batched group messages that carry them to the other clients build on these same entry points.
public sealed partial class Player
{
    /// <summary>Soldier hits on this lord's soldiers, applied at once; nothing during spawn protection.</summary>
    public void HitSoldiers(float damage, short[] ids, int killerId)
    {
        if (Now - mStartTime < InvincibilityTime)
        {
            return;
        }
        _HitSoldiers(damage, ids, killerId);
    }

    internal void _HitSoldiers(float damage, short[] ids, int killerId)
    {
        for (int i = 0; i < ids.Length; i++)
        {
            _HitSoldier(damage, ids[i], killerId);
        }
    }

    internal void _HitSoldier(float damage, short id, int killerId)
    {
        if (Lord == null || Lord.IsDestroyed || !mSoldiers.TryGetValue(id, out Soldier? soldier) || soldier.IsDestroyed)
        {
            return;
        }
        soldier.CurrentHP -= damage;
        if (soldier.CurrentHP <= 0f && IsMine)
        {
            RemoveSoldier(id, killerId);
            if (!soldier.Neutral && !IsIA && this == mGame.MyPlayer)
            {
                mGame.Stats.UnitsLost++;
            }
        }
        else if (soldier.Neutral && mGame.FindPlayerById(killerId) is { } attacker)
        {
            soldier.StartAttack(attacker, null);
        }
    }

    /// <summary>A death decided by this lord's owner.</summary>
    internal void RemoveSoldier(short id, int killerId) => _RemoveSoldier(id, killerId);

    internal void _RemoveSoldier(short id, int killerId)
    {
        if (!mSoldiers.TryGetValue(id, out Soldier? soldier))
        {
            return;
        }
        Player? me = mGame.MyPlayer;
        bool byLocalPlayer = me != null && killerId == mGame.LocalKillerId;
        if (byLocalPlayer && !IsIA)
        {
            me!.Gold += (int)(soldier.Price * mSettings.GoldOnKillFactor);
            mGame.UpdateGold(me.Gold, true);
            mGame.Stats.UnitsKilled++;
        }
        bool wasLord = soldier == Lord;
        mSoldiers.Remove(id);
        soldier.GameObject.Destroy();
        Weight -= soldier.Weight;
        Food -= soldier.Food;
        if (IsLocalHuman)
        {
            mGame.UpdateFood(Food, MaxFood);
        }
        if (!wasLord)
        {
            return;
        }
        if (CanvasTransform != null)
        {
            CanvasTransform.GameObject.SetActive(false);
        }
        Lord = null;
        if (byLocalPlayer)
        {
            mGame.Stats.LordsKilled++;
        }
        FreeSoldiers();
        if (this == me)
        {
            mGame.GameOver(true, "killed", false);
        }
    }

    /// <summary>Building hits by this lord's soldiers; buildings take them when they exist.</summary>
    public void HitBuildings(float damage, int[] buildingViewIds)
    {
    }

    /// <summary>A free soldier touched by one of this lord's soldiers joins the army.</summary>
    public void CaptureSoldier(int id, SoldierType type, Vector3 position)
    {
        _CaptureSoldier(id, position);
        Reposition(false);
    }

    internal bool _CaptureSoldier(int id, Vector3 position)
    {
        if (!mGame.NeutralSoldiers.TryGetValue(id, out Soldier? soldier))
        {
            return true;
        }
        MatchSettings match = mGame.Settings;
        if (Math.Min(MaxFood, match.MaxPop) < Food + soldier.Food)
        {
            return false;
        }
        if (mSoldiers.Count >= match.MaxSoldier || SoldierCountByType[soldier.TypeInt] >= soldier.MaxSoldiers)
        {
            return false;
        }
        short newId = (short)(mCreatedSoldiersCount + 1);
        mCreatedSoldiersCount = newId;
        if (mSoldiers.ContainsKey(newId))
        {
            soldier.GameObject.Destroy();
        }
        else
        {
            SoldierCountByType[soldier.TypeInt]++;
            Weight += soldier.Weight;
            Food += soldier.Food;
            soldier.Owner = this;
            soldier.OwnerId = OwnerId;
            soldier.Transform.SetParent(Transform, true);
            soldier.SetColor(Color);
            soldier.Transform.Position = position;
            soldier.Id = newId;
            mSoldiers[newId] = soldier;
            soldier.GameObject.Name = soldier.Type + newId.ToString(CultureInfo.InvariantCulture);
            mGroups[^1][soldier.TypeInt].Add(soldier);
            if (IsLocalHuman)
            {
                mGame.UpdateFood(Food, MaxFood);
            }
        }
        mGame.NeutralSoldiers.Remove(id);
        return true;
    }

    /// <summary>One of this lord's soldiers engages a soldier of another lord.</summary>
    public void StartAttack(short soldierId, short targetPlayerId, short targetSoldierId)
    {
    }

    /// <summary>One of this lord's soldiers gives its attack up.</summary>
    public void StopAttack(short soldierId)
    {
        if (mSoldiers.TryGetValue(soldierId, out Soldier? soldier) && !soldier.IsDestroyed)
        {
            soldier.StopAttack();
        }
    }

    /// <summary>Ends a capture or focus attack: every soldier, the figure included, returns to formation.</summary>
    public void StopCapture()
    {
        if (!Capturing && !FocusAttack)
        {
            return;
        }
        Capturing = false;
        FocusAttack = false;
        foreach (Soldier soldier in mSoldiers.Values)
        {
            if (!soldier.IsDestroyed)
            {
                soldier.StopAttack();
            }
        }
    }
}
