using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// One unit on the map: a lord's figure, a soldier of an army, or a free soldier waiting to be captured. The
/// owning lord calls <see cref="UpdateState"/> once per frame with the soldier's formation slot; the soldier then
/// walks to it or fights. It never changes hit points itself: every hit goes to the lord that owns the victim.
/// </summary>
public sealed partial class Soldier : Component
{
    public const float UPDATE_TARGET_PERIOD = 0.1f;
    public const float ROTATION_SPEED = 5f;

    /// <summary>Squared distance from the slot beyond which a soldier is put back on it at once.</summary>
    public const float EXCESSIVE_STEP_SQ = 3000f;

    private const float RAD_TO_DEG = 57.29578f;

    private Game mGame = null!;
    private SoldierScratch mScratch = null!;
    private Soldier? mTarget;
    private Player? mTargetPlayer;
    private Vector3 mDesiredPos;
    private float mUpdateTargetPeriod;
    private float mLastTargetUpdate;
    private float mLastCollisionUpdate = float.NegativeInfinity;
    private float mLastStatusUpdate = float.NegativeInfinity;
    private bool mAttacking;
    private bool mExploded;
    private RoutineHandle mFire;
    private Vector2 mStartScale = Vector2.One;

    /// <summary>The read-only values of this soldier's type, set by its template.</summary>
    public SoldierStats Stats { get; set; } = null!;

    public SoldierType Type => Stats.Type;

    public int TypeInt => (int)Stats.Type;

    public int Price => Stats.Price;

    public int Food => Stats.Food;

    public float Weight => Stats.Weight;

    public float Width => Stats.Width;

    /// <summary>Full hit points: the type's, times the owner's health cards on the owner's client.</summary>
    public float HP { get; private set; }

    public int MaxSoldiers => Stats.MaxSoldiers;

    public bool Neutral => Stats.Neutral;

    /// <summary>Damage per hit; the owner's attack cards multiply it on the owner's client.</summary>
    public float Damage { get; set; }

    public float CurrentHP { get; set; }

    /// <summary>The lord that owns the soldier; none for a free soldier.</summary>
    public Player? Owner { get; set; }

    public short OwnerId { get; set; }

    /// <summary>Unique within the owner; a free soldier's id is its key in the match's free-soldier table.</summary>
    public int Id { get; set; }

    public SoldierState CurrentState { get; private set; }

    public int SkinCategory { get; private set; }

    public int SkinIndex { get; private set; }

    /// <summary>Body, tint and weapon sprites of the figure, on the child object "Body".</summary>
    public SpriteRenderer? BodySprite { get; set; }

    public SpriteRenderer? ColoredSprite { get; set; }

    public SpriteRenderer? WeaponSprite { get; set; }

    public CircleCollider? Collider { get; private set; }

    /// <summary>The Dragon's breath, shown while it attacks.</summary>
    public GameObject? FireBreath { get; set; }

    public Soldier? Target => mTarget;

    public Player? TargetPlayer => mTargetPlayer;

    public bool IsAttackRunning => mAttacking;

    /// <summary>World position of the formation slot, refreshed each frame.</summary>
    public Vector3 DesiredPosition => mDesiredPos;

    /// <summary>Facing in degrees about the view axis.</summary>
    public float Facing => Transform.Rotation;

    protected override void Awake()
    {
        mGame = Game.Get;
        mScratch = SoldierScratch.Of(App);
        // Made with the soldier, not at its first blow: a fight allocates nothing.
        mAttackRoutine = new AttackRoutine(this);
        Collider = GameObject.GetComponent<CircleCollider>();
        Damage = Stats.Damage;
        HP = Stats.HP;
        CurrentHP = Stats.HP;
        mUpdateTargetPeriod = UPDATE_TARGET_PERIOD + App.Random.Range(-0.02f, 0.02f);
        // Spread the first scans of soldiers created together over one period.
        mLastTargetUpdate = App.Time.RealTimeSinceStartup - App.Random.Range(0f, UPDATE_TARGET_PERIOD);
        if (BodySprite != null)
        {
            mStartScale = BodySprite.Transform.LocalScale;
        }
        ShowBreath(false);
    }

    /// <summary>Sets the full hit points to the type's times <paramref name="factor"/> (health cards).</summary>
    public void SetHPFactor(float factor) => HP = Stats.HP * factor;

    /// <summary>
    /// Once per frame from the owning lord: <paramref name="playerPos"/> is the lord's world position,
    /// <paramref name="splitPosition"/> the group's offset and <paramref name="offset"/> the slot within the group
    /// (both in the lord's unrotated frame), <paramref name="rotation"/> the facing to take in formation.
    /// </summary>
    public void UpdateState(Vector3 playerPos, Vector3 splitPosition, float rotation, Vector3 offset)
    {
        mDesiredPos = playerPos + splitPosition + offset;
        if (mExploded)
        {
            // A sapper that went off waits, unseen, for its removal.
            return;
        }
        float now = App.Time.RealTimeSinceStartup;
        if (Neutral && mTargetPlayer != null && mTarget == null)
        {
            UpdateTarget(Transform.Position, mTargetPlayer);
        }
        if (!mAttacking && CurrentState == SoldierState.Attacking && !HasTargetBuilding
            && (mTargetPlayer == null || mTarget == null || mTarget.IsDestroyed || mTarget.Owner == null
                || mTarget.Owner == Owner))
        {
            DropAttack();
        }
        if (Owner != null && Owner.IsMine && CurrentState == SoldierState.Moving && !HasTargetBuilding
            && now - mLastTargetUpdate > mUpdateTargetPeriod)
        {
            if (Type is SoldierType.Archer or SoldierType.Mage)
            {
                UpdateTarget(Transform.Position, null);
            }
            else if (Type == SoldierType.Sapper && now - mLastStatusUpdate > Stats.FleeCooldown)
            {
                UpdateTargetLord(Transform.Position, null);
            }
            mLastTargetUpdate = now;
        }
        if (Owner != null && Owner.IsMine && CurrentState == SoldierState.Moving && !HasTargetBuilding
            && Type != SoldierType.Ballista && now - mLastCollisionUpdate > mUpdateTargetPeriod
            && Owner.Targets.Count > 0)
        {
            mLastCollisionUpdate = now;
            EngageTouchingEnemy();
        }
        if (CurrentState == SoldierState.Attacking)
        {
            Attack();
        }
        if (CurrentState == SoldierState.Moving)
        {
            Move(splitPosition + offset, rotation);
        }
    }

    private bool HasTargetBuilding => mTargetBuilding != null;

    private void Move(Vector3 slot, float rotation)
    {
        Vector3 step = slot - Transform.LocalPosition;
        if (CheckForExcessiveSpeed(step))
        {
            return;
        }
        float dt = mGame.FrameDeltaTime;
        Transform.LocalPosition += step * (dt * Player.FORMATION_SPEED);
        TurnTowards(rotation, ROTATION_SPEED * dt);
    }

    private bool CheckForExcessiveSpeed(Vector3 step)
    {
        if (step.LengthSquared() <= EXCESSIVE_STEP_SQ)
        {
            return false;
        }
        if (Collider != null)
        {
            Collider.Velocity = Vector2.Zero;
        }
        Transform.Position = mDesiredPos;
        return true;
    }

    private void TurnTowards(float degrees, float factor)
    {
        float current = Transform.Rotation;
        float delta = Angles.DeltaDegrees(current, degrees);
        SetFacing(current + delta * Math.Clamp(factor, 0f, 1f));
    }

    private void SetFacing(float degrees)
    {
        Transform.Rotation = degrees;
        // Figures are drawn upright and flipped to face left; only the facing turns.
        if (BodySprite != null)
        {
            BodySprite.Transform.LocalRotation = -degrees;
            bool left = MathF.Cos(degrees / RAD_TO_DEG) < 0f;
            BodySprite.FlipX = left;
            if (ColoredSprite != null)
            {
                ColoredSprite.FlipX = left;
            }
            if (WeaponSprite != null)
            {
                WeaponSprite.FlipX = left;
            }
        }
    }

    /// <summary>Team colour of the coloured sprite.</summary>
    public void SetColor(Rgba color)
    {
        if (ColoredSprite != null)
        {
            ColoredSprite.Color = color;
        }
    }

    /// <summary>Sprites of the skin with this item index; an index that is no skin of the type gives its default.</summary>
    public void ChangeSkin(int skinIndex)
    {
        SoldierSkin skin = SoldierSkins.Get(Type, skinIndex);
        SkinIndex = skin.Index;
        SkinCategory = skin.Category;
        if (BodySprite != null)
        {
            BodySprite.SpriteName = skin.Body;
        }
        if (ColoredSprite != null)
        {
            ColoredSprite.SpriteName = skin.Tint;
        }
        if (WeaponSprite != null)
        {
            WeaponSprite.SpriteName = skin.Weapon;
        }
    }

    /// <summary>Shows or hides the figure's sprites.</summary>
    private void ShowFigure(bool visible)
    {
        if (BodySprite != null)
        {
            BodySprite.Visible = visible;
        }
        if (ColoredSprite != null)
        {
            ColoredSprite.Visible = visible;
        }
        if (WeaponSprite != null)
        {
            WeaponSprite.Visible = visible;
        }
    }

    protected override void OnDestroy()
    {
        // A sapper that falls goes off on every client, but only as a picture: its blast's damage was decided
        // where its lord runs, when it blew itself up.
        if (Type == SoldierType.Sapper && Owner != null && !Owner.IsDestroyed && !mExploded && mGame != null)
        {
            mGame.Projectiles.ShowBlast(Transform.Position, Stats.BlastRadius);
        }
    }

    private void ShowBreath(bool visible)
    {
        FireBreath?.SetActive(visible);
    }
}
