using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.Physics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// Every shot in the air on this client and the bursts they leave, stepped once per frame by the match. Shots
/// and bursts are pooled objects that are shown and hidden, made when the match starts (<see cref="Reserve"/>)
/// for the busiest battle it allows and never destroyed; the area tests use fixed buffers.
/// </summary>
public sealed class Projectiles
{
    public const int AREA_CAPACITY = Soldier.AREA_HIT_CAPACITY;

    /// <summary>How long a burst stays on screen.</summary>
    public const float BLAST_TIME = 0.45f;

    private readonly Game mGame;
    private readonly Transform mContainer;
    private Projectile[] mActive = new Projectile[64];
    private int mActiveCount;
    private readonly Stack<Projectile> mFree = new();
    private Blast[] mBlasts = new Blast[16];
    private int mBlastCount;
    private readonly Stack<Blast> mFreeBlasts = new();

    private readonly short[] mIds = new short[AREA_CAPACITY];
    private readonly int[] mBuildingIds = new int[AREA_CAPACITY];
    private readonly List<Soldier> mVictims = new(AREA_CAPACITY);
    private readonly PhysicsBody[] mBodies = new PhysicsBody[AREA_CAPACITY];

    internal Projectiles(Game game, Transform container)
    {
        mGame = game;
        mContainer = container;
    }

    /// <summary>Shots in the air now.</summary>
    public int Count => mActiveCount;

    /// <summary>Shots launched since the match began on this client.</summary>
    public long Launched { get; private set; }

    /// <summary>Bursts on screen now.</summary>
    public int BlastCount => mBlastCount;

    /// <summary>The shot i of those in the air (for tests and tools).</summary>
    public Projectile this[int i] => mActive[i];

    /// <summary>An arrow, bolt or ball at a soldier or a building.</summary>
    public Projectile LaunchAt(ProjectileKind kind, Vector3 from, bool isMine, Player? player, Soldier? targetSoldier,
        Building? targetBuilding, float speed, float damage, float buildingDamage, int ownerId, string team, float radius)
    {
        Projectile p = Take(kind);
        p.Init(kind, from, isMine, player, targetSoldier, targetBuilding, speed, damage, buildingDamage, ownerId,
            team, radius, mGame.App.Time.RealTimeSinceStartup);
        Show(p);
        return p;
    }

    /// <summary>An energy ball at a point: a tower's ball, or a sapper's blast (launched where it stands).</summary>
    public Projectile LaunchToPoint(Vector3 from, Vector3 targetPos, float speed, float damage, float buildingDamage,
        string team, Player? player, int ownerId, float radius, bool sapperBlast = false)
    {
        Projectile p = Take(ProjectileKind.EnergyBall);
        p.Init(ProjectileKind.EnergyBall, from, targetPos, speed, damage, buildingDamage, team, player, ownerId,
            radius, mGame.App.Time.RealTimeSinceStartup);
        p.IsSapperBlast = sapperBlast;
        // A blast goes off where it stands: nothing flies.
        p.Sprite.Visible = !sapperBlast;
        Show(p);
        return p;
    }

    /// <summary>
    /// Makes the pools hold <paramref name="shots"/> shots and <paramref name="bursts"/> bursts in all, hidden,
    /// so that the busiest battle the match allows makes no object while it is fought (the match calls this
    /// when it starts; the sizes come from match.json).
    /// </summary>
    public void Reserve(int shots, int bursts)
    {
        for (int i = mActiveCount + mFree.Count; i < shots; i++)
        {
            mFree.Push(NewProjectile());
        }
        mFree.EnsureCapacity(shots);
        if (mActive.Length < shots)
        {
            Array.Resize(ref mActive, shots);
        }
        for (int i = mBlastCount + mFreeBlasts.Count; i < bursts; i++)
        {
            mFreeBlasts.Push(NewBlast());
        }
        mFreeBlasts.EnsureCapacity(bursts);
        if (mBlasts.Length < bursts)
        {
            Array.Resize(ref mBlasts, bursts);
        }
    }

    private Projectile NewProjectile()
    {
        GameObject o = mContainer.GameObject.Scene.CreateObject("Projectile", mContainer);
        SpriteRenderer sprite = o.AddComponent<SpriteRenderer>();
        sprite.SortLayer = GameSortLayers.PROJECTILES;
        sprite.Visible = false;
        return new Projectile(o, sprite);
    }

    private Blast NewBlast()
    {
        GameObject o = mContainer.GameObject.Scene.CreateObject("Blast", mContainer);
        SpriteRenderer sprite = o.AddComponent<SpriteRenderer>();
        sprite.SpriteName = "Explosion";
        sprite.SortLayer = GameSortLayers.EFFECTS;
        sprite.Visible = false;
        return new Blast { Sprite = sprite };
    }

    private Projectile Take(ProjectileKind kind)
    {
        Projectile p = mFree.Count > 0 ? mFree.Pop() : NewProjectile();
        (string name, Vector2 size) = kind switch
        {
            ProjectileKind.Bolt => ("Arrow", new Vector2(2f, 0.65f)),
            ProjectileKind.EnergyBall => ("EnergyBall", new Vector2(1.1f, 1.1f)),
            _ => ("Arrow", new Vector2(1.2f, 0.4f)),
        };
        p.Sprite.SpriteName = name;
        p.Sprite.Size = size;
        if (mActiveCount == mActive.Length)
        {
            Array.Resize(ref mActive, mActive.Length * 2);
        }
        mActive[mActiveCount++] = p;
        Launched++;
        return p;
    }

    private static void Show(Projectile p)
    {
        p.Sprite.Visible = true;
        Place(p);
    }

    // Energy balls burst violet; a sapper's blast keeps the fire of the picture.
    private static readonly Rgba BALL_BURST = new(0.72f, 0.55f, 1f, 1f);

    /// <summary>Moves every shot, lands those that arrived, retires the expired ones and fades the bursts.</summary>
    public void Step(float dt, float now)
    {
        for (int i = mActiveCount - 1; i >= 0; i--)
        {
            Projectile p = mActive[i];
            bool done = p.IsBall ? StepBall(p, dt) : StepArrow(p, dt, now);
            if (done)
            {
                Release(i);
            }
            else
            {
                Place(p);
            }
        }
        StepBlasts(dt);
    }

    private bool StepArrow(Projectile p, float dt, float now)
    {
        if (p.TargetBuilding != null && p.TargetBuilding.IsLive && !p.TargetBuilding.IsDestroyed)
        {
            p.TargetPosition = p.TargetBuilding.Transform.Position;
        }
        else if (p.TargetSoldier != null && !p.TargetSoldier.IsDestroyed)
        {
            p.TargetPosition = p.TargetSoldier.Transform.Position;
        }
        if (Advance(p, dt))
        {
            Arrive(p);
            return true;
        }
        float life = p.TargetIsBuilding ? Projectile.BUILDING_LIFE_TIME : Projectile.LIFE_TIME;
        return now - p.LaunchTime > life;
    }

    private bool StepBall(Projectile p, float dt)
    {
        if (Advance(p, dt))
        {
            Explode(p);
            return true;
        }
        return false;
    }

    // One step toward the target point on the ground; true once it is there.
    private static bool Advance(Projectile p, float dt)
    {
        Vector3 d = p.TargetPosition - p.Position;
        d.Z = 0f;
        float distanceSq = d.LengthSquared();
        if (distanceSq < Projectile.ARRIVAL_SQ)
        {
            return true;
        }
        float distance = MathF.Sqrt(distanceSq);
        float step = p.Speed * dt;
        p.Position = step >= distance ? p.TargetPosition : p.Position + d * (step / distance);
        Vector3 left = p.TargetPosition - p.Position;
        return left.X * left.X + left.Y * left.Y < Projectile.ARRIVAL_SQ;
    }

    // The sprite flies on an arc over the ground track, facing its way.
    private static void Place(Projectile p)
    {
        Vector3 d = p.TargetPosition - p.Position;
        float left = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        float total = MathF.Max(p.StartDistance, left);
        float t = total > 0f ? 1f - left / total : 1f;
        float lift = p.ArcHeight * 4f * t * (1f - t);
        Transform transform = p.GameObject.Transform;
        transform.Position = p.Position + new Vector3(0f, lift, 0f);
        if (!p.IsBall && left > 0f)
        {
            // Nose up on the way out, down on the way in.
            float climb = p.ArcHeight * 4f * (1f - 2f * t) / MathF.Max(total, 0.001f);
            transform.Rotation = Angles.Of(d.X, d.Y + climb * left);
        }
    }

    private void Arrive(Projectile p)
    {
        if (!p.IsMine)
        {
            return;
        }
        if (p.TargetIsBuilding)
        {
            Building? building = p.TargetBuilding;
            if (building != null && building.IsLive && !building.IsDestroyed && p.FiringPlayer is { } firing
                && !firing.IsDestroyed)
            {
                mBuildingIds[0] = building.ViewId;
                firing.HitBuildings(p.BuildingDamage, mBuildingIds.AsSpan(0, 1));
            }
            return;
        }
        Soldier? soldier = p.TargetSoldier;
        if (soldier != null && !soldier.IsDestroyed && soldier.Owner is { } owner && !owner.IsDestroyed)
        {
            mIds[0] = (short)soldier.Id;
            owner.HitSoldiers(p.Damage, mIds.AsSpan(0, 1), p.OwnerId);
        }
    }

    // The burst: every hostile body in the radius that this client decides. A ball with a firing lord is decided
    // where that lord runs; a tower's ball by each client for the soldiers of the lords it runs.
    private void Explode(Projectile p)
    {
        ShowBlast(p.Position, p.Radius, p.IsSapperBlast ? Rgba.White : BALL_BURST);
        if (p.Damage <= 0f && p.BuildingDamage <= 0f)
        {
            return;
        }
        Player? firing = p.FiringPlayer != null && !p.FiringPlayer.IsDestroyed ? p.FiringPlayer : null;
        if (p.FiringPlayer != null && firing == null)
        {
            return;
        }
        PhysicsBody[] bodies = mBodies;
        int count = mGame.App.Physics.OverlapCircle(new Vector2(p.Position.X, p.Position.Y), p.Radius,
            mGame.SoldiersAndBuildingsMask, bodies);
        List<Soldier> victims = mVictims;
        victims.Clear();
        int buildings = 0;
        bool firingHere = firing != null && firing.IsMine;
        for (int i = 0; i < count; i++)
        {
            PhysicsBody body = bodies[i];
            bodies[i] = null!;
            if (body.IsTrigger || body.UserData is not Component component)
            {
                continue;
            }
            if (component.GameObject.GetComponent<Soldier>() is { } soldier)
            {
                Player? owner = soldier.Owner;
                if (owner != null && !soldier.IsDestroyed && owner.Team != p.Team
                    && (firing == null ? owner.IsMine : firingHere))
                {
                    victims.Add(soldier);
                }
            }
            else if (firingHere && component.GameObject.GetComponent<Building>() is { } building
                && building.IsLive && building.Team != p.Team)
            {
                mBuildingIds[buildings++] = building.ViewId;
            }
        }
        HitByOwner(victims, p.Damage, firing?.OwnerId ?? p.OwnerId);
        if (buildings > 0)
        {
            firing!.HitBuildings(p.BuildingDamage, mBuildingIds.AsSpan(0, buildings));
        }
    }

    /// <summary>
    /// Hands the hits on the victims to their own lords, one call per lord (soldier ids are unique only within
    /// a lord), and empties the list.
    /// </summary>
    internal void HitByOwner(List<Soldier> victims, float damage, int killerId)
    {
        while (victims.Count > 0)
        {
            Player lord = victims[^1].Owner!;
            int n = 0;
            for (int i = victims.Count - 1; i >= 0; i--)
            {
                if (victims[i].Owner == lord)
                {
                    mIds[n++] = (short)victims[i].Id;
                    victims.RemoveAt(i);
                }
            }
            lord.HitSoldiers(damage, mIds.AsSpan(0, n), killerId);
        }
    }

    private void Release(int index)
    {
        Projectile p = mActive[index];
        p.Sprite.Visible = false;
        p.Clear();
        mActive[index] = mActive[--mActiveCount];
        mActive[mActiveCount] = null!;
        mFree.Push(p);
    }

    /// <summary>Everything in the air goes (the match was left or cleared).</summary>
    public void Clear()
    {
        while (mActiveCount > 0)
        {
            Release(mActiveCount - 1);
        }
        while (mBlastCount > 0)
        {
            ReleaseBlast(mBlastCount - 1);
        }
    }

    // ---- bursts ---------------------------------------------------------------------------------------------

    private sealed class Blast
    {
        public required SpriteRenderer Sprite;
        public float Age;
        public float Diameter;
        public Rgba Tint;
    }

    /// <summary>A burst on screen where a ball or a sapper went off; only a picture.</summary>
    public void ShowBlast(Vector3 position, float radius) => ShowBlast(position, radius, Rgba.White);

    /// <summary>A burst in a tint.</summary>
    public void ShowBlast(Vector3 position, float radius, Rgba tint)
    {
        Blast blast = mFreeBlasts.Count > 0 ? mFreeBlasts.Pop() : NewBlast();
        blast.Age = 0f;
        blast.Tint = tint;
        blast.Diameter = MathF.Max(1f, radius * 2f);
        blast.Sprite.Transform.Position = position;
        blast.Sprite.Visible = true;
        SizeBlast(blast);
        if (mBlastCount == mBlasts.Length)
        {
            Array.Resize(ref mBlasts, mBlasts.Length * 2);
        }
        mBlasts[mBlastCount++] = blast;
    }

    private void StepBlasts(float dt)
    {
        for (int i = mBlastCount - 1; i >= 0; i--)
        {
            Blast blast = mBlasts[i];
            blast.Age += dt;
            if (blast.Age >= BLAST_TIME)
            {
                ReleaseBlast(i);
            }
            else
            {
                SizeBlast(blast);
            }
        }
    }

    private static void SizeBlast(Blast blast)
    {
        float t = blast.Age / BLAST_TIME;
        float size = blast.Diameter * (0.55f + 0.45f * MathF.Sqrt(t));
        blast.Sprite.Size = new Vector2(size, size);
        blast.Sprite.Color = new Rgba(blast.Tint.R, blast.Tint.G, blast.Tint.B, 1f - t * t);
    }

    private void ReleaseBlast(int index)
    {
        Blast blast = mBlasts[index];
        blast.Sprite.Visible = false;
        mBlasts[index] = mBlasts[--mBlastCount];
        mBlasts[mBlastCount] = null!;
        mFreeBlasts.Push(blast);
    }
}
