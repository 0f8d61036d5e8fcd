using System.Globalization;
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Game;

public partial class Player
{
    private protected readonly Dictionary<short, Soldier> mSoldiers = new();
    private protected readonly List<List<Soldier>[]> mGroups = new();
    private readonly float[] mAttackBoost = new float[GameContent.TYPES_COUNT];
    private readonly float[] mHPBoost = new float[GameContent.TYPES_COUNT];
    private protected short mCreatedSoldiersCount;
    private bool mNeedToReposition;
    private float mLastRepositionUpdate = float.NegativeInfinity;
    private float mLastSpawnTime = float.NegativeInfinity;
    private float mFirstSoldierBoughtTime = float.NegativeInfinity;
    private float mLastAddSoldierTime;

    /// <summary>Soldiers per type, recounted by every army update.</summary>
    public int[] SoldierCountByType { get; } = new int[GameContent.TYPES_COUNT];

    /// <summary>The cards applied to this lord (the local human lord's, in a real match).</summary>
    public List<CardDesc> EquippedCards { get; } = new();

    /// <summary>The army: one entry per group, each holding one list per soldier type in joining order.</summary>
    public IReadOnlyList<List<Soldier>[]> SoldierGroups => mGroups;

    /// <summary>Every soldier of the lord by id, the figure included.</summary>
    public IReadOnlyDictionary<short, Soldier> Roster => mSoldiers;

    public int SoldiersCount => mSoldiers.Count;

    /// <summary>The id counter: the last id given or received.</summary>
    public short CreatedSoldiersCount => mCreatedSoldiersCount;

    private protected void InitArmy()
    {
        mSoldiers.Clear();
        mGroups.Clear();
        mGroups.Add(NewGroup());
        SplitPositions.Clear();
        SplitPositions.Add(Vector3.Zero);
        Array.Fill(mAttackBoost, 1f);
        Array.Fill(mHPBoost, 1f);
    }

    /// <summary>
    /// Every type gets a list, even an empty one, so code can index by type without a null check.
    /// </summary>
    private static List<Soldier>[] NewGroup()
    {
        var group = new List<Soldier>[GameContent.TYPES_COUNT];
        for (int i = 0; i < group.Length; i++)
        {
            group[i] = new List<Soldier>();
        }
        return group;
    }

    /// <summary>
    /// Adds one soldier; id 0 takes the next id of the counter. A known id is not added twice, so replays and
    /// synchronisations are harmless.
    /// </summary>
    public virtual short AddSoldier(int soldierType, short id, int group, int skinIndex, float hpRatio)
    {
        if (id > 0 && mSoldiers.ContainsKey(id))
        {
            return id;
        }
        if (soldierType < 0 || soldierType >= GameContent.TYPES_COUNT)
        {
            App.Log.Warning($"lord {OwnerId}: no soldier type {soldierType}");
            return 0;
        }
        group = Math.Clamp(group, 0, mGroups.Count - 1);
        GameObject gameObject = mGame.CreateSoldier((SoldierType)soldierType, Transform.Position + SplitPositions[group], Transform);
        Soldier soldier = gameObject.GetComponent<Soldier>()!;
        if (id == 0)
        {
            id = (short)(mCreatedSoldiersCount + 1);
        }
        mCreatedSoldiersCount = id;
        soldier.ChangeSkin(skinIndex);
        Weight += soldier.Weight;
        soldier.SetColor(Color);
        if (soldier.Type == SoldierType.Lord)
        {
            Lord = soldier;
        }
        soldier.Owner = this;
        soldier.OwnerId = OwnerId;
        soldier.Id = id;
        soldier.Damage *= mAttackBoost[soldierType];
        soldier.SetHPFactor(mHPBoost[soldierType]);
        gameObject.Name = soldier.Type + id.ToString(CultureInfo.InvariantCulture);
        mSoldiers[id] = soldier;
        mGroups[group][soldierType].Add(soldier);
        Food += soldier.Food;
        if (IsLocalHuman)
        {
            mGame.UpdateFood(Food, MaxFood);
        }
        soldier.CurrentHP = mGame.IsTutorial && !IsIA ? soldier.HP * 10f : soldier.HP * Math.Clamp(hpRatio, 0f, 1f);
        return id;
    }

    /// <summary>
    /// Computer lords can also be run by this client, so IsMine alone would let them overwrite the
    /// player's food display.
    /// </summary>
    private bool IsLocalHuman => IsMine && !IsIA;

    /// <summary>Creates several soldiers here and, with <paramref name="sendRPC"/>, on every other client.</summary>
    public void AddSoldiers(int soldierType, int count, bool sendRPC, int skinIndex)
    {
        count = Math.Max(0, count);
        short[] ids = new short[count];
        int last = mGroups.Count - 1;
        for (int i = 0; i < count; i++)
        {
            if (mSoldiers.Count >= mGame.Settings.MaxSoldier)
            {
                break;
            }
            ids[i] = AddSoldier(soldierType, 0, last, skinIndex, 1f);
        }
        mNeedToReposition = true;
        if (sendRPC)
        {
            if (IsConsecutiveRun(ids))
            {
                // The usual case: a run of ids travels in the lord's next combat batch, merged with the rest.
                QueueNewSoldiers((short)soldierType, (short)skinIndex, ids[0], (short)ids.Length);
            }
            else
            {
                mGame.Session.Send(View, MessageNames.ADD_SOLDIERS, CallTarget.Others,
                    (short)soldierType, (short)count, ids, (short)skinIndex);
            }
            mLastAddSoldierTime = Now;
        }
    }

    private static bool IsConsecutiveRun(short[] ids)
    {
        if (ids.Length == 0 || ids[0] <= 0)
        {
            return false;
        }
        for (int i = 1; i < ids.Length; i++)
        {
            if (ids[i] != ids[0] + i)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>One purchase: from a button press, a held button's repeat, or a computer lord.</summary>
    public void BuySoldier(int type, bool firstSoldier)
    {
        if (type <= 0 || type >= GameContent.TYPES_COUNT)
        {
            return;
        }
        float now = Now;
        MatchSettings match = mGame.Settings;
        if (firstSoldier)
        {
            mFirstSoldierBoughtTime = now;
        }
        else if (now - mLastSpawnTime < match.SpawnSpeed || now - mFirstSoldierBoughtTime < match.DetectHoldTime)
        {
            return;
        }
        mLastSpawnTime = now;
        SoldierStats stats = mGame.Content[(SoldierType)type];
        bool inAFight = now - LastFight <= mSettings.FightCoolDown;
        PurchaseRefusal refusal = ArmyRules.CheckPurchase(
            SoldierCountByType[type], stats.MaxSoldiers, mSoldiers.Count, match.MaxSoldier, inAFight,
            Gold, stats.Price, Food, stats.Food, MaxFood, match.MaxPop);
        if (refusal != PurchaseRefusal.None)
        {
            string? message = ArmyRules.PurchaseMessage(refusal);
            if (message != null)
            {
                ShowRefusal(message);
            }
            return;
        }
        if (IsLocalHuman)
        {
            mGame.ClearMessage();
        }
        if (!Purse.TrySpend(stats.Price))
        {
            return;
        }
        if (!IsIA)
        {
            App.Singletons.Get<AnalyticsManager>()?.SoldierBought(type);
        }
        // Computer lords wear the default skins; the profile's skins are the local player's.
        AddSoldiers(type, 1, true, IsIA ? DEFAULT_SKIN : mGame.EquippedSkin((SoldierType)type));
        // Counted at once so that held repeats within this frame see the new soldier.
        SoldierCountByType[type]++;
        CountSoldierBought();
        SoldierBought?.Invoke();
    }

    /// <summary>Removes destroyed soldiers from the type lists; they kept their slots until now.</summary>
    public void Reposition(bool disableColliders)
    {
        mLastRepositionUpdate = Now;
        mNeedToReposition = false;
        foreach (List<Soldier>[] group in mGroups)
        {
            foreach (List<Soldier> list in group)
            {
                list.RemoveAll(IS_GONE);
            }
        }
    }

    private static readonly Predicate<Soldier> IS_GONE = s => s.IsDestroyed || s.Owner == null;

    /// <summary>Asks for a compaction at the next chance.</summary>
    public void RequestReposition() => mNeedToReposition = true;

    /// <summary>
    /// The army update: detection of nearby lords, then every soldier gets its slot. A far replica updates in
    /// one frame of ten, spread by its owner's id.
    /// </summary>
    public void UpdateSoldiers()
    {
        Player? me = mGame.MyPlayer;
        if (!IsMine && (me == null || me.FarPlayers.Contains(OwnerActorId))
            && App.Time.FrameCount % 10 != OwnerActorId % 10)
        {
            return;
        }
        UpdateDetail();
        Vector3 p = Transform.Position;
        Targets.Clear();
        NearPlayers.Clear();
        FarPlayers.Clear();
        IReadOnlyList<int> members = mGame.RoomMembers;
        int self = mGame.LocalActorId;
        for (int i = 0; i < members.Count; i++)
        {
            if (members[i] != self)
            {
                FarPlayers.Add(members[i]);
            }
        }
        DetectLords();
        FormArmy(p);
    }

    /// <summary>Every soldier of every group gets its slot around <paramref name="p"/>, the lord's frame.</summary>
    private protected void FormArmy(Vector3 p)
    {
        float rotation = mAngle * Angles.RAD_TO_DEG;
        Array.Clear(SoldierCountByType);
        float[] sizes = mSettings.UnitSizeByType;
        for (int g = 0; g < mGroups.Count; g++)
        {
            Vector3 split = SplitPositions[g];
            List<Soldier>[] group = mGroups[g];
            var cursor = FormationCursor.Start();
            for (int type = 0; type < group.Length; type++)
            {
                List<Soldier> list = group[type];
                for (int i = 0; i < list.Count; i++)
                {
                    Soldier soldier = list[i];
                    if (soldier.IsDestroyed || soldier.Owner != this)
                    {
                        cursor.Skip();
                        continue;
                    }
                    Vector3 offset = cursor.Next(sizes[type]);
                    soldier.UpdateState(p, split, rotation, offset);
                    SoldierCountByType[type]++;
                }
            }
        }
    }

    private void DetectLords()
    {
        float d = mSettings.DetectionDistance;
        float s = mSettings.DetectionDistAddBySplit;
        // The reach grows with the number of groups: distance 10 and 0.1 per group give 12 for two
        // groups.
        float mine = d * (SplitPositions.Count * s + 1f);
        List<Player> players = mGame.Players;
        for (int i = 0; i < players.Count; i++)
        {
            Player other = players[i];
            if (other == this || other.IsDestroyed)
            {
                continue;
            }
            float theirs = d * (other.SplitPositions.Count * s + 1f);
            // Comparing the squared distance with the product of both reaches gives the same
            // answer from either side. Reaches of 12 and 11 give 132, so lords detect each other
            // below about 11.5.
            if (Vector3.DistanceSquared(AveragePosition, other.AveragePosition) >= mine * theirs)
            {
                continue;
            }
            if (other.Team != Team)
            {
                Targets.Add(other);
            }
            // Team mates are not targets, but their clients still count as near.
            int actor = other.OwnerActorId;
            if (mGame.IsRoomMember(actor) && actor != mGame.LocalActorId)
            {
                // One client may run several lords, so its id could come up more than once.
                if (!NearPlayers.Contains(actor))
                {
                    NearPlayers.Add(actor);
                }
                FarPlayers.Remove(actor);
            }
        }
    }

    /// <summary>The lord died: its soldiers stay on the map as free soldiers, except giants and the figure.</summary>
    public void FreeSoldiers()
    {
        foreach (List<Soldier>[] group in mGroups)
        {
            foreach (List<Soldier> list in group)
            {
                foreach (Soldier soldier in list)
                {
                    // Entries of soldiers already removed are still in the lists and must not be
                    // destroyed or freed again.
                    if (soldier.IsDestroyed || soldier.Owner != this)
                    {
                        continue;
                    }
                    // When the lord is outside the map no soldier is left behind; all are
                    // destroyed.
                    if (OutsideMap || soldier == Lord)
                    {
                        soldier.GameObject.Destroy();
                    }
                    else
                    {
                        soldier.Free();
                    }
                }
                list.Clear();
            }
        }
        Lord = null;
    }

    /// <summary>
    /// The local human lord's cards, in slot order, in real matches only: each slot's card with copies
    /// left. Attack and health cards multiply per soldier type, so they reach the soldiers created after them
    /// (a soldier card in an earlier slot gives soldiers without a later boost of their type).
    /// </summary>
    public void ApplyCards()
    {
        EquippedCards.Clear();
        CardLoadout? loadout = App.Singletons.Get<CardLoadout>();
        if (!mGame.IsRealGame || loadout == null)
        {
            return;
        }
        loadout.FillMatchCards(EquippedCards);
        foreach (CardDesc card in EquippedCards)
        {
            ApplyCard(card);
            mGame.CountAchievement("CardsUsed", 1);
        }
    }

    private void ApplyCard(CardDesc card)
    {
        int type = (int)card.Soldier;
        float factor = card.Value / 100f + 1f;
        switch (card.Type)
        {
            case CardType.AttackBoost:
                mAttackBoost[type] *= factor;
                break;
            case CardType.HPBoost:
                mHPBoost[type] *= factor;
                if (type == (int)SoldierType.Lord && Lord != null)
                {
                    // The figure came before the cards: it takes its health card at once, at full health.
                    Lord.SetHPFactor(mHPBoost[type]);
                    Lord.CurrentHP = Lord.HP;
                }
                break;
            case CardType.StartGold:
                Purse.Earn((int)card.Value, false);
                break;
            case CardType.Speed:
                Speed *= factor;
                break;
            case CardType.CoinBoost:
                CoinBoost += (int)card.Value;
                break;
            case CardType.MineBoost:
                MineBoost += (int)card.Value;
                break;
            case CardType.AddSoldiers:
                AddSoldiers(type, (int)card.Value, false, mGame.EquippedSkin(card.Soldier));
                break;
        }
    }

    /// <summary>Whether a group holds at least one living soldier.</summary>
    public bool GroupHasSoldiers(int group)
    {
        if (group < 0 || group >= mGroups.Count)
        {
            return false;
        }
        foreach (List<Soldier> list in mGroups[group])
        {
            foreach (Soldier soldier in list)
            {
                if (!soldier.IsDestroyed && soldier.Owner == this)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Appends a group's entries in slot order (destroyed ones included, they hold slots).</summary>
    public void CollectGroup(int group, List<Soldier> results)
    {
        if (group < 0 || group >= mGroups.Count)
        {
            return;
        }
        // The same order as in UpdateSoldiers, so with an empty results list index i is slot i.
        // The list is not cleared first.
        foreach (List<Soldier> list in mGroups[group])
        {
            results.AddRange(list);
        }
    }

    /// <summary>Total soldiers in all groups (destroyed entries excluded).</summary>
    public int CountSoldiersInGroups()
    {
        // Counted from the lists on each call, so it does not depend on when the last army update
        // ran.
        int count = 0;
        foreach (List<Soldier>[] group in mGroups)
        {
            foreach (List<Soldier> list in group)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (!list[i].IsDestroyed)
                    {
                        count++;
                    }
                }
            }
        }
        return count;
    }

    /// <summary>Sorts components by squared distance of their position to a point; missing ones go last.</summary>
    public static void SortByDistance<T>(Vector3 position, T?[] components) where T : Component
    {
        Array.Sort(components, (a, b) =>
        {
            if (a == null || a.IsDestroyed)
            {
                // Two missing entries must compare as equal, or the sort would get contradictory
                // answers.
                return b == null || b.IsDestroyed ? 0 : 1;
            }
            if (b == null || b.IsDestroyed)
            {
                return -1;
            }
            // Squared distances sort in the same order as true ones and need no square root.
            return Vector3.DistanceSquared(a.Transform.Position, position)
                .CompareTo(Vector3.DistanceSquared(b.Transform.Position, position));
        });
    }
}
