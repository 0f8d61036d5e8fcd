using System.Numerics;
using Hexlords.Engine.Physics;

namespace Hexlords.Engine;

/// <summary>
/// Gives an object a circle in the client's physics world. While enabled the body is in the world; before each
/// physics step it is placed where the transform is, and after the step a dynamic or kinematic body moves the
/// transform to where the world put it. Contacts and triggers reach every awoken component of the object as
/// OnContactEnter / OnTriggerEnter with the other object's collider (when the callback runs, bodies are already
/// moved and transforms not yet). Objects being destroyed neither send nor receive contacts.
/// </summary>
public sealed class CircleCollider : Component, IContactListener
{
    private string mLayerName = "Default";
    internal int mListIndex = -1;

    public CircleCollider()
    {
        Body = new PhysicsBody { UserData = this, Listener = this };
    }

    /// <summary>The body in the physics world (kept for the life of the component).</summary>
    public PhysicsBody Body { get; }

    public float Radius
    {
        get => Body.Radius;
        set => Body.Radius = value;
    }

    public bool IsTrigger
    {
        get => Body.IsTrigger;
        set => Body.IsTrigger = value;
    }

    public BodyKind Kind
    {
        get => Body.Kind;
        set => Body.Kind = value;
    }

    public Vector2 Velocity
    {
        get => Body.Velocity;
        set => Body.Velocity = value;
    }

    public float Mass
    {
        get => Body.Mass;
        set => Body.Mass = value;
    }

    /// <summary>Off: the body stays in the world but takes no part in steps, queries or contacts.</summary>
    public bool Simulated
    {
        get => Body.Simulated;
        set => Body.Simulated = value;
    }

    /// <summary>The physics layer by name; an unknown name is added to the client's layers.</summary>
    public string LayerName
    {
        get => mLayerName;
        set
        {
            mLayerName = value;
            if (mGameObject != null)
            {
                ResolveLayer();
            }
        }
    }

    protected internal override void Awake() => ResolveLayer();

    protected internal override void OnEnable()
    {
        Body.Position = Transform.Position2D;
        App.Physics.Add(Body);
        Scene.AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        App.Physics.Remove(Body);
        Scene.RemoveCollider(this);
    }

    private void ResolveLayer()
    {
        int layer = App.Layers.Add(mLayerName);
        if (layer < 0)
        {
            App.Log.Warning($"{this}: no room for physics layer '{mLayerName}'; using Default");
            layer = PhysicsLayers.DEFAULT;
        }
        Body.Layer = layer;
    }

    void IContactListener.OnContactEnter(PhysicsBody self, PhysicsBody other) => Route(other, trigger: false);

    void IContactListener.OnTriggerEnter(PhysicsBody self, PhysicsBody other) => Route(other, trigger: true);

    private void Route(PhysicsBody other, bool trigger)
    {
        if (other.UserData is not CircleCollider otherCollider || mGameObject == null
            || IsDestroyed || otherCollider.IsDestroyed)
        {
            return;
        }
        Scene.SendContact(GameObject, otherCollider, trigger);
    }
}
