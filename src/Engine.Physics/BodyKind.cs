namespace Hexlords.Engine.Physics;

/// <summary>How a body moves.</summary>
public enum BodyKind
{
    /// <summary>Never moves by itself and is never pushed (buildings, props).</summary>
    Static,

    /// <summary>Moves by its velocity and is pushed out of other solid bodies in proportion to its share of mass.</summary>
    Dynamic,

    /// <summary>Moves by its velocity but is never pushed; pushes dynamic bodies like a static one.</summary>
    Kinematic,
}
