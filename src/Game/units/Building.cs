using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;
using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>
/// A structure a lord placed (or a building of the neutral fortress). It raises its owner's food cap, pays
/// gold, shoots at enemy soldiers and can be upgraded, repaired and sold by its owner; other lords attack it
/// until its hit points reach zero, when every client destroys its copy and the destroyer is paid. A building
/// never changes owner. The builder's client owns the networked object; every client keeps its own hit points
/// from the same hit batches, and late joiners ask the owner for level and health.
/// Created without creation data (and not a fortress building), it is an inert placement preview.
/// </summary>
[UpdateOrder(GameUpdateOrders.BUILDINGS)]
public sealed partial class Building : Component
{
    public const float UPDATE_TARGET_PERIOD = 0.5f;
    public const float HIT_FLASH_SECONDS = 1f;
    public const float HIT_FLASH_STEP = 0.1f;
    public const string DEFAULT_OWNER_NAME = "Player";

    private Game mGame = null!;
    private bool mLive;
    private bool mDestroyed;
    private int mLevel;
    private int mBaseFood;
    private float mBaseDamage;
    private float mBaseHP;
    private int mBonus;
    private int mCurrentGoldPerSec;
    private float mLastTick;
    private bool mAttacking;
    private Soldier? mTarget;
    private Player? mTargetLord;
    private int mCurrentArcher;
    private float mUpdateTargetPeriod;
    private float mLastTargetUpdate = float.NegativeInfinity;
    private float mLastHit = float.NegativeInfinity;
    private bool mVisible;
    private int mKillerId;
    private bool mCountedOnOwner;
    private RoutineHandle mAskForSync;

    /// <summary>The template's values; set by the template builder.</summary>
    public BuildingStats Stats { get; set; } = null!;

    public BuildingType Type => Stats.Type;

    /// <summary>Team name of the owner; empty for an unowned building.</summary>
    public string Team { get; private set; } = "";

    public int OwnerId { get; private set; }

    public Player? Owner { get; private set; }

    public float HP { get; set; }

    public float MaxHP { get; private set; }

    public float Damage { get; private set; }

    public int Food { get; private set; }

    public int Price => Stats.Price;

    public float Width => Stats.Width;

    public int GoldPerSec => Stats.GoldPerSec;

    public int CurrentGoldPerSec => mCurrentGoldPerSec;

    /// <summary>Extra gold per payment from the owner's cards.</summary>
    public int Bonus => mBonus;

    /// <summary>Enemy lords with a group within detection distance, refreshed periodically.</summary>
    public List<Player> Targets { get; } = new();

    /// <summary>The networked object; none for a placement preview.</summary>
    public NetworkView? View { get; private set; }

    public int ViewId => View?.ViewId ?? 0;

    /// <summary>Whether this client controls the networked object.</summary>
    public bool IsMine => View != null && View.IsMine;

    /// <summary>A live building (not a preview) that has not been destroyed yet.</summary>
    public bool IsLive => mLive && !mDestroyed;

    public bool IsPreview => !mLive;

    /// <summary>The lord id of the last lord that hit or sold it.</summary>
    public int KillerId => mKillerId;

    /// <summary>Seen by the local player, or of its team: shown on the minimap.</summary>
    public bool SeenByLocalPlayer => mVisible;

    public bool MinimapIconVisible { get; private set; }

    public float MinimapIconAlpha { get; private set; } = 1f;

    public SpriteRenderer? Sprite { get; set; }

    public SpriteRenderer? TintSprite { get; set; }

    public WorldLabel? OwnerLabel { get; set; }

    public WorldBar? CaptureBar { get; set; }

    public CircleCollider? Collider { get; set; }

    /// <summary>Where shots start (children of the building).</summary>
    public List<Transform> Archers { get; } = new();

    public Soldier? Target => mTarget;

    public bool IsShooting => mAttacking;

    public int GetLevel() => mLevel;

    public bool CanUpgrade() => BuildingRules.CanUpgrade(Stats, mLevel);

    public int GetUpgradePrice() => BuildingRules.GetUpgradePrice(Stats, mLevel);

    public int GetPriceOnDestroy() => BuildingRules.GetPriceOnDestroy(Stats, mLevel);

    public string GetUpgradeInfoText() => BuildingRules.GetUpgradeInfoText(Stats, mLevel, mBaseFood);

    private float Now => App.Time.RealTimeSinceStartup;

    protected override void Awake()
    {
        mGame = Game.Get;
        View = GameObject.GetComponent<NetworkView>();
        mUpdateTargetPeriod = UPDATE_TARGET_PERIOD + App.Random.Range(-0.1f, 0.1f);
        mBaseFood = Stats.Food;
        mBaseDamage = Stats.Damage;
        mBaseHP = Stats.MaxHP;
        Food = Stats.Food;
        Damage = Stats.Damage;
        MaxHP = Stats.MaxHP;
        mCurrentGoldPerSec = Stats.GoldPerSec;
        mLastTick = Now;
        Targets.Clear();
        object?[] data = View != null ? View.InstantiationData : Array.Empty<object?>();
        if (Type != BuildingType.Fortress && (View == null || data.Length == 0))
        {
            BecomePreview();
            return;
        }
        mLive = true;
        if (mGame.IsTutorial)
        {
            MaxHP /= 10f;
        }
        HP = MaxHP;
        SetBar(1f);
        // Fortress buildings are buildings like the lords': in the match's list, so that they can be hit and
        // attacked; they belong to the neutral side.
        Transform.SetParent(mGame.BuildingsTransform, true);
        mGame.Buildings.Add(this);
        if (Type == BuildingType.Fortress)
        {
            Team = NeutralPlayer.TEAM;
            if (OwnerLabel != null)
            {
                OwnerLabel.Text = "";
            }
            ShowArchers(true);
            mGame.RegisterFortressBuilding(this, data.Length > 0 && data[0] is int index ? index : -1);
        }
        else
        {
            MinimapIconVisible = false;
            string ownerName = data.Length > 1 && data[1] is string name ? LimitName(name) : "";
            if (OwnerLabel != null)
            {
                OwnerLabel.Text = ownerName;
            }
            if (data[0] is int ownerViewId && mGame.FindPlayerByViewId(ownerViewId) is { } owner)
            {
                SetOwner(owner);
            }
        }
        if (!IsMine)
        {
            mAskForSync = App.Routines.Start(CallAskForSync(), this);
        }
    }

    private void BecomePreview()
    {
        mLive = false;
        if (OwnerLabel != null)
        {
            OwnerLabel.Text = "";
        }
        if (CaptureBar != null)
        {
            CaptureBar.Visible = false;
        }
        if (Sprite != null)
        {
            Sprite.Color = Rgba.White.WithAlpha(0.5f);
        }
        if (TintSprite != null)
        {
            TintSprite.Color = Rgba.White.WithAlpha(0.5f);
        }
        if (Collider != null)
        {
            GameObject.RemoveComponent(Collider);
            Collider = null;
        }
        ShowArchers(false);
        Enabled = false;
    }

    /// <summary>The placement preview's tint: allowed or refused spot.</summary>
    public void SetPreviewTint(Rgba color)
    {
        if (Sprite != null)
        {
            Sprite.Color = color;
        }
    }

    /// <summary>
    /// Binds the owner: its cards, colour, label and food; counted once on the owner. A lord that enters again
    /// after losing its figure takes over the buildings of its fallen predecessor (same owner id): they are
    /// counted on the new lord, pay it and feed its army.
    /// </summary>
    public void SetOwner(Player player)
    {
        if (mCountedOnOwner && Owner == player)
        {
            return;
        }
        if (mCountedOnOwner)
        {
            UncountOnOwner();
            mBonus = 0;
        }
        mBonus += player.MineBoost;
        Owner = player;
        OwnerId = player.OwnerId;
        Team = player.Team;
        if (OwnerLabel != null)
        {
            OwnerLabel.Text = TeamPrefix(player.OwnerId) + player.Nickname;
        }
        if (Type != BuildingType.Fortress && (mVisible || IsLocalTeam(player.Team)))
        {
            mVisible = true;
            MinimapIconVisible = true;
        }
        Tint(player.Color);
        ShowArchers(true);
        mCountedOnOwner = true;
        player.BuildingCount++;
        player.MaxFood += Food;
        if ((int)Type < player.MyBuildings.Length)
        {
            player.MyBuildings[(int)Type]++;
        }
        if (player == mGame.MyPlayer && !player.IsIA)
        {
            mGame.UpdateFood(player.Food, player.MaxFood);
        }
        // The build request of a lord run here ends when its building binds (computer lords' too).
        if (player.IsMine)
        {
            player.IsWaitingForBuildingCompletion = false;
        }
    }

    private bool IsLocalTeam(string team) => mGame.MyPlayer != null && mGame.MyPlayer.Team == team;

    private void Tint(Rgba color)
    {
        if (TintSprite != null)
        {
            TintSprite.Color = color;
        }
        if (CaptureBar != null)
        {
            CaptureBar.Color = color;
        }
    }

    private void ShowArchers(bool visible)
    {
        for (int i = 0; i < Archers.Count; i++)
        {
            Archers[i].GameObject.SetActive(visible);
        }
    }

    private void SetBar(float fill)
    {
        if (CaptureBar != null)
        {
            CaptureBar.Fill = Math.Clamp(fill, 0f, 1f);
        }
    }

    protected override void Update()
    {
        if (!mLive || mDestroyed)
        {
            return;
        }
        float now = Now;
        if (Type == BuildingType.Fortress && View != null && !View.IsMine && mGame.IsMasterClient)
        {
            mGame.Session.TakeOver(View);
        }
        if (Stats.GoldPerSec > 0 && Owner != null && !Owner.IsDestroyed && now - mLastTick > Stats.GoldPerSecPeriod)
        {
            Owner.Purse.Earn(BuildingRules.Payment(mCurrentGoldPerSec, Stats.GoldPerSecPeriod, mBonus), false);
            mLastTick = now;
        }
        if (Damage > 0f && now - mLastTargetUpdate > mUpdateTargetPeriod)
        {
            UpdateTargets();
            mLastTargetUpdate = now;
        }
        if (Damage > 0f && !mAttacking && Archers.Count > 0)
        {
            mTarget = null;
            mTargetLord = null;
            Transform archer = Archers[mCurrentArcher % Archers.Count];
            if (SelectTarget(archer.Position))
            {
                Fire(mCurrentArcher % Archers.Count);
            }
            mCurrentArcher = (mCurrentArcher + 1) % Archers.Count;
        }
        UpdateHitFlash(now);
        if (HP <= 0f)
        {
            DestroyBuilding();
        }
    }

    /// <summary>What the owner's label shows in front of the nickname: the owner's team name, or nothing.</summary>
    private string TeamPrefix(int ownerId) => App.Singletons.Get<Teams>()?.GetTeamNameById(ownerId) ?? "";

    private void UpdateHitFlash(float now)
    {
        if (Owner == null || Owner != mGame.MyPlayer)
        {
            return;
        }
        float since = now - mLastHit;
        MinimapIconAlpha = since < HIT_FLASH_SECONDS ? ((int)(since / HIT_FLASH_STEP) % 2 == 0 ? 0f : 1f) : 1f;
    }

    // Enemy lords one of whose groups stands within detection distance.
    private void UpdateTargets()
    {
        Targets.Clear();
        Vector3 position = Transform.Position;
        float reach = Stats.DetectionDistance;
        List<Player> players = mGame.Players;
        for (int i = 0; i < players.Count; i++)
        {
            Player lord = players[i];
            if (lord.IsDestroyed || lord.Team == Team)
            {
                continue;
            }
            Vector3 frame = lord.Transform.Position;
            for (int g = 0; g < lord.SplitPositions.Count; g++)
            {
                if (Vector3.DistanceSquared(frame + lord.SplitPositions[g], position) <= reach * reach)
                {
                    Targets.Add(lord);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Removes the building on this client: pays the destroyer (or the seller) on its own client, drops the
    /// owner's food and counts, and lets the controlling client destroy the networked object for everybody.
    /// </summary>
    public void DestroyBuilding()
    {
        if (mDestroyed || !mLive)
        {
            return;
        }
        mDestroyed = true;
        if (DestroyerPaidHere() is { } destroyer)
        {
            PayDestroyer(destroyer);
        }
        UncountOnOwner();
        GameObject.SetActive(false);
        if (View != null && View.IsMine)
        {
            mGame.Session.Destroy(View);
        }
        mGame.OnBuildingDestroyed(this);
    }

    // The destroyer is paid by its own client: the player's lord online; offline any lord this client runs, so
    // computer lords' raids pay them too.
    private Player? DestroyerPaidHere()
    {
        Player? me = mGame.MyPlayer;
        if (me != null && mKillerId == mGame.LocalKillerId)
        {
            return me;
        }
        return mGame.IsOffline && mGame.FindPlayerById(mKillerId) is { IsMine: true, IsDestroyed: false } lord ? lord : null;
    }

    private void PayDestroyer(Player destroyer)
    {
        float factor = destroyer.GoldOnKillBuildingFactor;
        mGame.Session.Send(destroyer.View, MessageNames.STOP_CAPTURE, CallTarget.All);
        int gold = (int)(GetPriceOnDestroy() * factor);
        if (!mGame.IsOffline && HP <= 0f && mGame.IsRealGame)
        {
            mGame.CountAchievementDelayed("BuildingsDestroyed", 1);
        }
        destroyer.Purse.Earn(gold, true);
        bool local = destroyer == mGame.MyPlayer;
        if (gold > 0 && local)
        {
            mGame.ShowGoldOnKillBuilding(Transform.Position, gold);
        }
        if (Type == BuildingType.Fortress && local)
        {
            mGame.FortressBuildingFell(this);
        }
    }

    private void UncountOnOwner()
    {
        if (!mCountedOnOwner || Owner == null)
        {
            return;
        }
        mCountedOnOwner = false;
        Owner.BuildingCount--;
        Owner.MaxFood -= Food;
        if ((int)Type < Owner.MyBuildings.Length)
        {
            Owner.MyBuildings[(int)Type]--;
        }
        if (Owner == mGame.MyPlayer && !Owner.IsIA)
        {
            mGame.UpdateFood(Owner.Food, Owner.MaxFood);
        }
    }

    protected override void OnDestroy()
    {
        if (mAskForSync.IsValid)
        {
            App.Routines.Stop(mAskForSync);
            mAskForSync = default;
        }
        if (!mLive)
        {
            return;
        }
        // Gone without its destruction here (its owner left the room): the owner's counts go with it.
        if (!mDestroyed)
        {
            mDestroyed = true;
            UncountOnOwner();
        }
        mGame.Buildings.Remove(this);
        if (Type == BuildingType.Fortress)
        {
            mGame.FortressBuildingRemoved(this);
        }
    }
}
