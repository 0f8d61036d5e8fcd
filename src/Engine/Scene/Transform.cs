using System.Numerics;

namespace Hexlords.Engine;

/// <summary>
/// Where an object is: position, rotation about the view axis (degrees, counter-clockwise with x right and
/// y up) and scale, each local to the parent and in the world. World values are worked out lazily and cached;
/// a change marks the subtree for recomputation. Scale is applied before rotation, so a non-uniform parent
/// scale under a rotated child is an approximation (the game only scales uniformly).
/// </summary>
public sealed class Transform
{
    private const float DEG_TO_RAD = MathF.PI / 180f;

    private readonly List<Transform> mChildren = new();
    private Transform? mParent;
    private Vector3 mLocalPosition;
    private float mLocalRotation;
    private Vector2 mLocalScale = Vector2.One;

    private bool mDirty = true;
    private Vector3 mPosition;
    private float mRotation;
    private Vector2 mScale = Vector2.One;
    private float mCos = 1f;
    private float mSin;

    internal Transform(GameObject gameObject)
    {
        GameObject = gameObject;
    }

    public GameObject GameObject { get; }

    public Transform? Parent => mParent;

    public int ChildCount => mChildren.Count;

    public Transform GetChild(int index) => mChildren[index];

    /// <summary>The first direct child with this name, or none.</summary>
    public Transform? Find(string name)
    {
        foreach (Transform child in mChildren)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    public Vector3 LocalPosition
    {
        get => mLocalPosition;
        set
        {
            mLocalPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Degrees about the view axis relative to the parent.</summary>
    public float LocalRotation
    {
        get => mLocalRotation;
        set
        {
            mLocalRotation = value;
            MarkDirty();
        }
    }

    public Vector2 LocalScale
    {
        get => mLocalScale;
        set
        {
            mLocalScale = value;
            MarkDirty();
        }
    }

    /// <summary>World position; z is 0 for things on the ground.</summary>
    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return mPosition;
        }
        set
        {
            if (mParent == null)
            {
                LocalPosition = value;
                return;
            }
            LocalPosition = mParent.InverseTransformPoint(value);
        }
    }

    /// <summary>The world position on the ground plane (x, y); setting it keeps z.</summary>
    public Vector2 Position2D
    {
        get
        {
            EnsureWorld();
            return new Vector2(mPosition.X, mPosition.Y);
        }
        set
        {
            Vector3 current = Position;
            Position = new Vector3(value.X, value.Y, current.Z);
        }
    }

    /// <summary>World rotation in degrees about the view axis.</summary>
    public float Rotation
    {
        get
        {
            EnsureWorld();
            return mRotation;
        }
        set => LocalRotation = mParent == null ? value : value - mParent.Rotation;
    }

    /// <summary>The world scale (the product of the scales up the hierarchy).</summary>
    public Vector2 Scale
    {
        get
        {
            EnsureWorld();
            return mScale;
        }
    }

    /// <summary>The object's local x axis in the world.</summary>
    public Vector2 Right
    {
        get
        {
            EnsureWorld();
            return new Vector2(mCos, mSin);
        }
    }

    /// <summary>The object's local y axis in the world.</summary>
    public Vector2 Up
    {
        get
        {
            EnsureWorld();
            return new Vector2(-mSin, mCos);
        }
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>A point given in this transform's space, in the world.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureWorld();
        float x = local.X * mScale.X;
        float y = local.Y * mScale.Y;
        return new Vector3(
            mPosition.X + x * mCos - y * mSin,
            mPosition.Y + x * mSin + y * mCos,
            mPosition.Z + local.Z);
    }

    /// <summary>A world point in this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        float dx = world.X - mPosition.X;
        float dy = world.Y - mPosition.Y;
        float x = dx * mCos + dy * mSin;
        float y = -dx * mSin + dy * mCos;
        return new Vector3(
            mScale.X == 0f ? 0f : x / mScale.X,
            mScale.Y == 0f ? 0f : y / mScale.Y,
            world.Z - mPosition.Z);
    }

    /// <summary>Whether this transform is <paramref name="ancestor"/> or below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t != null; t = t.mParent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (none = the scene root). With
    /// <paramref name="keepWorld"/> it stays where it is in the world; otherwise its local values are kept.
    /// An object cannot become its own descendant.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == mParent)
        {
            return;
        }
        if (parent != null)
        {
            if (parent.IsChildOf(this))
            {
                throw new InvalidOperationException($"cannot put '{GameObject.Name}' under its own descendant '{parent.GameObject.Name}'");
            }
            if (parent.GameObject.Scene != GameObject.Scene)
            {
                throw new InvalidOperationException("parent and child must be in the same scene");
            }
        }
        Vector3 position = Position;
        float rotation = Rotation;
        Vector2 scale = Scale;
        mParent?.mChildren.Remove(this);
        mParent = parent;
        parent?.mChildren.Add(this);
        if (keepWorld)
        {
            if (parent == null)
            {
                mLocalPosition = position;
                mLocalRotation = rotation;
                mLocalScale = scale;
            }
            else
            {
                mLocalPosition = parent.InverseTransformPoint(position);
                mLocalRotation = rotation - parent.Rotation;
                Vector2 parentScale = parent.Scale;
                mLocalScale = new Vector2(
                    parentScale.X == 0f ? 0f : scale.X / parentScale.X,
                    parentScale.Y == 0f ? 0f : scale.Y / parentScale.Y);
            }
        }
        MarkDirty();
        GameObject.Scene.HierarchyChanged(GameObject);
    }

    internal void RemoveChildForDestroy(Transform child) => mChildren.Remove(child);

    internal void ClearParentForDestroy() => mParent = null;

    private void MarkDirty()
    {
        // A clean transform always has clean ancestors, so a dirty one already has a dirty subtree.
        if (mDirty)
        {
            return;
        }
        mDirty = true;
        for (int i = 0; i < mChildren.Count; i++)
        {
            mChildren[i].MarkDirty();
        }
    }

    private void EnsureWorld()
    {
        if (!mDirty)
        {
            return;
        }
        if (mParent == null)
        {
            mPosition = mLocalPosition;
            mRotation = mLocalRotation;
            mScale = mLocalScale;
        }
        else
        {
            mPosition = mParent.TransformPoint(mLocalPosition);
            mRotation = mParent.mRotation + mLocalRotation;
            mScale = mParent.mScale * mLocalScale;
        }
        float radians = mRotation * DEG_TO_RAD;
        (mSin, mCos) = MathF.SinCos(radians);
        mDirty = false;
    }
}
