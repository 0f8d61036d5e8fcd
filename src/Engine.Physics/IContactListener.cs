namespace Hexlords.Engine.Physics;

/// <summary>
/// Receives the contacts of one body. Each method is called once for each body of a pair, with that body as
/// <paramref name="self"/>. An enter is raised on the first step two bodies touch and not again until they
/// have been apart for at least one step.
/// </summary>
public interface IContactListener
{
    /// <summary>Two solid bodies started touching.</summary>
    void OnContactEnter(PhysicsBody self, PhysicsBody other);

    /// <summary>A trigger and another body started overlapping (either of the two may be the trigger).</summary>
    void OnTriggerEnter(PhysicsBody self, PhysicsBody other);

    /// <summary>Two solid bodies stopped touching. Not raised when one of them left the world.</summary>
    void OnContactExit(PhysicsBody self, PhysicsBody other) { }

    /// <summary>A trigger pair stopped overlapping. Not raised when one of them left the world.</summary>
    void OnTriggerExit(PhysicsBody self, PhysicsBody other) { }
}
