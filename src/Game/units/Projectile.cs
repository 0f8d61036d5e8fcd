using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// One shot in the air, on every client that saw it fired. An arrow (or bolt) homes on a soldier or a building
/// and hits only that; an energy ball flies to a fixed point and bursts over <see cref="Radius"/>. Which client
/// turns the arrival into hits is fixed at launch, so every hit is applied exactly once and reaches the others
/// through the lords' hit batches. Pooled by <see cref="Projectiles"/>: a shot allocates nothing.
/// </summary>
public sealed class Projectile
{
    /// <summary>An arrow at a soldier that has not arrived after this long is gone without a hit.</summary>
    public const float LIFE_TIME = 0.9f;

    /// <summary>An arrow at a building is given longer: buildings stand still and are wide.</summary>
    public const float BUILDING_LIFE_TIME = 5f;

    /// <summary>Squared distance to the target point at which a shot has arrived.</summary>
    public const float ARRIVAL_SQ = 0.5f;

    internal Projectile(GameObject gameObject, SpriteRenderer sprite)
    {
        GameObject = gameObject;
        Sprite = sprite;
    }

    internal GameObject GameObject { get; }
    internal SpriteRenderer Sprite { get; }

    public ProjectileKind Kind { get; private set; }
    public float LaunchTime { get; private set; }
    public float Speed { get; private set; }
    public float Damage { get; private set; }
    public float BuildingDamage { get; private set; }

    /// <summary>This client applies the hit (arrows).</summary>
    public bool IsMine { get; private set; }

    /// <summary>Credited with building hits; for an energy ball, the lord whose client applies its damage.</summary>
    public Player? FiringPlayer { get; private set; }

    public Vector3 Position { get; internal set; }
    public Vector3 TargetPosition { get; internal set; }

    /// <summary>Killer id sent with soldier hits.</summary>
    public int OwnerId { get; private set; }

    /// <summary>Team of the shooter: its bodies are never hit.</summary>
    public string Team { get; private set; } = "";

    public Soldier? TargetSoldier { get; private set; }
    public Building? TargetBuilding { get; private set; }
    public bool TargetIsBuilding { get; private set; }

    /// <summary>Blast radius of an energy ball.</summary>
    public float Radius { get; private set; }

    public bool IsBall => Kind == ProjectileKind.EnergyBall;

    /// <summary>A sapper's blast: an energy ball that goes off where it is launched.</summary>
    public bool IsSapperBlast { get; internal set; }

    // Drawn on a low arc above the ground track: its height at the middle of the flight.
    internal float ArcHeight { get; private set; }
    internal float StartDistance { get; private set; }

    /// <summary>Launch at a soldier or a building (a building wins when both are given).</summary>
    internal void Init(ProjectileKind kind, Vector3 from, bool isMine, Player? player, Soldier? targetSoldier,
        Building? targetBuilding, float speed, float damage, float buildingDamage, int ownerId, string team,
        float radius, float now)
    {
        Kind = kind;
        Position = from;
        IsMine = isMine;
        FiringPlayer = player;
        TargetSoldier = targetSoldier;
        TargetBuilding = targetBuilding;
        TargetIsBuilding = targetBuilding != null;
        TargetPosition = targetBuilding != null ? targetBuilding.Transform.Position
            : targetSoldier != null ? targetSoldier.Transform.Position : from;
        Speed = speed;
        Damage = damage;
        BuildingDamage = buildingDamage;
        OwnerId = ownerId;
        Team = team;
        Radius = radius;
        LaunchTime = now;
        Begin();
    }

    /// <summary>Launch at a point: energy balls of towers and sappers. Nobody is credited unless a lord is given.</summary>
    internal void Init(ProjectileKind kind, Vector3 from, Vector3 targetPos, float speed, float damage,
        float buildingDamage, string team, Player? player, int ownerId, float radius, float now)
    {
        Kind = kind;
        Position = from;
        IsMine = false;
        FiringPlayer = player;
        TargetSoldier = null;
        TargetBuilding = null;
        TargetIsBuilding = false;
        TargetPosition = targetPos;
        Speed = speed;
        Damage = damage;
        BuildingDamage = buildingDamage;
        OwnerId = ownerId;
        Team = team;
        Radius = radius;
        LaunchTime = now;
        Begin();
    }

    private void Begin()
    {
        Vector3 d = TargetPosition - Position;
        StartDistance = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        ArcHeight = Kind == ProjectileKind.EnergyBall ? MathF.Min(1f, StartDistance * 0.08f) : MathF.Min(2.5f, StartDistance * 0.15f);
    }

    /// <summary>Drops every reference so that a pooled shot keeps nothing of the match alive.</summary>
    internal void Clear()
    {
        FiringPlayer = null;
        TargetSoldier = null;
        TargetBuilding = null;
        Team = "";
    }
}
