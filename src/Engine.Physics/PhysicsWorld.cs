using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Hexlords.Engine.Physics;

/// <summary>
/// A 2D world of circles. Each <see cref="Step"/> moves dynamic and kinematic bodies by their velocity, rebuilds
/// a uniform grid over the simulated bodies, finds the touching pairs whose layers collide, pushes overlapping
/// solid circles apart and raises enter (and exit) callbacks for pairs that changed since the last step.
/// Queries fill the caller's buffers. Nothing is allocated per step or per query once the internal arrays have
/// grown to the size of the world.
/// </summary>
/// <remarks>
/// Two bodies start touching when the gap between their circles falls below <see cref="CONTACT_SKIN"/> and stop
/// when it grows beyond <see cref="CONTACT_KEEP"/>, so that a pair pushed exactly apart, or a jostling crowd,
/// keeps its contacts instead of flickering. At least one body of a pair must be dynamic or
/// kinematic. <see cref="Add"/> and <see cref="Remove"/> are safe at any time; inside a step (in a callback)
/// they take effect when the step ends, a removed body gets no further callbacks and queries skip it at once.
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>Gap below which two circles start touching.</summary>
    public const float CONTACT_SKIN = 0.01f;

    /// <summary>Gap up to which two touching circles go on touching (so that a jostling crowd does not flicker).</summary>
    public const float CONTACT_KEEP = 0.05f;

    private const int MAX_SEPARATION_ITERATIONS = 16;

    private readonly PhysicsLayers mLayers;
    private readonly float mCellSize;
    private readonly uint[] mMatrix = new uint[PhysicsLayers.MAX_LAYERS];
    private readonly BodyArrays mSlots = new();
    private readonly BodyArrays mStaging = new();
    private readonly UniformGrid mGrid = new();
    private readonly ContactSolver mSolver = new();
    private readonly ContactTracker mTracker = new();

    private PhysicsBody?[] mBodies = new PhysicsBody?[64];
    private int mCount;
    private PhysicsBody?[] mPendingAdds = new PhysicsBody?[16];
    private int mPendingAddCount;
    private PhysicsBody?[] mPendingRemoves = new PhysicsBody?[16];
    private int mPendingRemoveCount;
    private int mMembers;
    private uint mNextId;

    private bool mGridValid;
    // Largest distance (per axis, plus radius growth) any slot has moved since the grid was built.
    private float mSlack;
    private bool mInStep;
    private Exception? mListenerFailure;

    /// <param name="layers">Layer names and collision matrix; read at every step, so later changes apply.</param>
    /// <param name="cellSize">Grid cell side in world units; about the diameter of the common body works best.</param>
    public PhysicsWorld(PhysicsLayers layers, float cellSize)
    {
        ArgumentNullException.ThrowIfNull(layers);
        mLayers = layers;
        mCellSize = cellSize > 0f && float.IsFinite(cellSize) ? cellSize : 1f;
    }

    public PhysicsLayers Layers => mLayers;

    public float CellSize => mCellSize;

    /// <summary>Bodies in the world, simulated or not, including those added during the current step.</summary>
    public int BodyCount => mMembers;

    /// <summary>Pairs touching at the end of the last step.</summary>
    public int ContactCount => mTracker.Count;

    /// <summary>Passes of positional correction per step.</summary>
    public int SeparationIterations { get; set; } = 2;

    /// <summary>
    /// Share of an overlap removed by each pass (0..1). With the defaults a lone pair loses three quarters of its
    /// overlap per step, and crowds push each other softly instead of bouncing.
    /// </summary>
    public float SeparationStiffness { get; set; } = 0.5f;

    /// <summary>Whether overlap queries and ray casts report triggers (they do by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Receives an exception thrown by a listener; the step carries on with the other callbacks. Without a
    /// handler the first such exception is thrown again once the step has finished.
    /// </summary>
    public Action<PhysicsBody, Exception>? ListenerError { get; set; }

    /// <summary>Adds a body; false when it is already in this or another world.</summary>
    public bool Add(PhysicsBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.mWorld == this)
        {
            if (!body.mPendingRemove)
            {
                return false;
            }
            // Removed and added again within one step: it simply stays.
            body.mPendingRemove = false;
            Unlist(mPendingRemoves, ref mPendingRemoveCount, body);
            mMembers++;
            OnBodyChanged(body);
            return true;
        }
        if (body.mWorld != null)
        {
            return false;
        }
        body.mWorld = this;
        body.mId = ++mNextId;
        body.mActiveIndex = -1;
        body.mDenseIndex = -1;
        mMembers++;
        if (mInStep)
        {
            Append(ref mPendingAdds, ref mPendingAddCount, body);
        }
        else
        {
            Insert(body);
        }
        return true;
    }

    /// <summary>Removes a body; false when it is not in this world.</summary>
    public bool Remove(PhysicsBody body)
    {
        if (body == null || body.mWorld != this || body.mPendingRemove)
        {
            return false;
        }
        mMembers--;
        if (body.mDenseIndex < 0)
        {
            Unlist(mPendingAdds, ref mPendingAddCount, body);
            body.mWorld = null;
            return true;
        }
        if (mInStep)
        {
            body.mPendingRemove = true;
            KillSlot(body);
            Append(ref mPendingRemoves, ref mPendingRemoveCount, body);
            return true;
        }
        Detach(body);
        return true;
    }

    public bool Contains(PhysicsBody body) => body != null && body.mWorld == this && !body.mPendingRemove;

    /// <summary>Removes every body.</summary>
    public void Clear()
    {
        for (int i = mCount - 1; i >= 0; i--)
        {
            Remove(mBodies[i]!);
        }
        for (int i = mPendingAddCount - 1; i >= 0; i--)
        {
            Remove(mPendingAdds[i]!);
        }
        if (!mInStep)
        {
            mTracker.Clear();
        }
    }

    /// <summary>
    /// Makes room for <paramref name="pairs"/> pairs of bodies near each other in one step (contacts and the
    /// candidates just beyond), so that a crowd up to that size steps without allocating.
    /// </summary>
    public void ReservePairs(int pairs)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pairs);
        mSolver.Reserve(pairs);
        mTracker.Reserve(pairs);
    }

    /// <summary>
    /// Advances the world by <paramref name="dt"/> seconds (not positive: bodies stay where they are, contacts
    /// are still updated). A call from inside a callback is ignored.
    /// </summary>
    public void Step(float dt)
    {
        if (mInStep)
        {
            return;
        }
        if (!(dt > 0f) || float.IsInfinity(dt))
        {
            dt = 0f;
        }
        mInStep = true;
        try
        {
            for (int l = 0; l < PhysicsLayers.MAX_LAYERS; l++)
            {
                mMatrix[l] = mLayers.CollisionBits(l);
            }
            Gather(dt);
            mSolver.FindPairs(mSlots, mGrid, mMatrix, CONTACT_SKIN, CONTACT_KEEP);
            mSolver.Separate(mSlots, Math.Clamp(SeparationIterations, 0, MAX_SEPARATION_ITERATIONS),
                SeparationStiffness > 0f ? MathF.Min(SeparationStiffness, 1f) : 0f);
            WriteBack();
            mTracker.Process(mSolver, mSlots, this);
        }
        finally
        {
            mInStep = false;
            ApplyPending();
        }
        if (mListenerFailure != null)
        {
            Exception failure = mListenerFailure;
            mListenerFailure = null;
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    /// <summary>
    /// Fills <paramref name="results"/> with simulated bodies on the layers of <paramref name="layerMask"/>
    /// whose circle overlaps or touches the given one, and returns how many (at most results.Length; the rest
    /// are not reported). The order follows the grid, not the distance.
    /// </summary>
    public int OverlapCircle(Vector2 centre, float radius, int layerMask, PhysicsBody[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int capacity = results.Length;
        if (capacity == 0 || !(radius >= 0f) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y))
        {
            return 0;
        }
        EnsureGrid(mGrid.HalfCell * 0.25f);

        BodyArrays s = mSlots;
        Disc[] ds = s.D;
        int[] stamps = s.Stamp;
        byte skip = QueriesHitTriggers ? (byte)0 : BodyArrays.TRIGGER;
        float cx = centre.X, cy = centre.Y;
        int count = 0;

        for (int g = 0; g < mGrid.BigCount; g++)
        {
            int i = mGrid.Big[g];
            if (Overlaps(ref ds[i], cx, cy, radius, layerMask, skip))
            {
                results[count++] = s.Body[i]!;
                if (count == capacity)
                {
                    return count;
                }
            }
        }

        // A small body's centre lies within half a cell of its circle; a moved one within the slack of its cell.
        float box = radius + mGrid.HalfCell + mSlack;
        if (!mGrid.CellRange(cx - box, cy - box, cx + box, cy + box, out int c0, out int r0, out int c1, out int r1))
        {
            return count;
        }
        int[] start = mGrid.CellStart, largeStart = mGrid.LargeStart, large = mGrid.LargeEntries;
        int cols = mGrid.Cols;
        int stamp = s.NextStamp();
        for (int r = r0; r <= r1; r++)
        {
            // The small bodies of one row of cells are one run of slots.
            int row = r * cols;
            for (int i = start[row + c0], end = start[row + c1 + 1]; i < end; i++)
            {
                if (!Overlaps(ref ds[i], cx, cy, radius, layerMask, skip))
                {
                    continue;
                }
                results[count++] = s.Body[i]!;
                if (count == capacity)
                {
                    return count;
                }
            }
            for (int e = largeStart[row + c0], end = largeStart[row + c1 + 1]; e < end; e++)
            {
                int i = large[e];
                if (stamps[i] == stamp)
                {
                    continue;
                }
                stamps[i] = stamp;
                if (!Overlaps(ref ds[i], cx, cy, radius, layerMask, skip))
                {
                    continue;
                }
                results[count++] = s.Body[i]!;
                if (count == capacity)
                {
                    return count;
                }
            }
        }
        return count;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Overlaps(ref Disc d, float cx, float cy, float radius, int layerMask, byte skip)
    {
        float dx = d.X - cx, dy = d.Y - cy, reach = radius + d.R;
        return dx * dx + dy * dy <= reach * reach && (d.Flags & BodyArrays.ALIVE) != 0 && (d.Flags & skip) == 0
            && ((layerMask >> d.Layer) & 1) != 0;
    }

    /// <summary>Bodies whose circle contains the point; see <see cref="OverlapCircle"/>.</summary>
    public int OverlapPoint(Vector2 point, int layerMask, PhysicsBody[] results) => OverlapCircle(point, 0f, layerMask, results);

    /// <summary>
    /// Fills <paramref name="results"/> with the bodies on the layers of <paramref name="layerMask"/> that the ray
    /// meets within <paramref name="maxDistance"/>, nearest first, and returns how many (at most
    /// results.Length: the nearest ones). A body containing the origin is hit at distance 0.
    /// </summary>
    public int Raycast(Vector2 origin, Vector2 direction, float maxDistance, int layerMask, RaycastHit[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int capacity = results.Length;
        float len2 = direction.LengthSquared();
        if (capacity == 0 || !(maxDistance >= 0f) || !(len2 > 1e-20f) || !float.IsFinite(len2)
            || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
        {
            return 0;
        }
        Vector2 d = direction / MathF.Sqrt(len2);
        // Bodies must sit in the cells the walk visits.
        EnsureGrid(0f);

        var ray = new RayWalk(this, origin, d, maxDistance, layerMask, results);
        for (int g = 0; g < mGrid.BigCount; g++)
        {
            ray.Test(mGrid.Big[g]);
        }
        if (mGrid.Cols == 0)
        {
            return ray.Count;
        }
        float t0 = 0f, t1 = maxDistance;
        float maxX = mGrid.MinX + mGrid.Cols * mGrid.CellSize, maxY = mGrid.MinY + mGrid.Rows * mGrid.CellSize;
        if (!CircleGeometry.ClipToBox(origin, d, mGrid.MinX, mGrid.MinY, maxX, maxY, ref t0, ref t1))
        {
            return ray.Count;
        }

        // Cell walk of Amanatides and Woo, "A Fast Voxel Traversal Algorithm for Ray Tracing" (1987).
        float cs = mGrid.CellSize, inv = mGrid.InvCellSize;
        int cols = mGrid.Cols, rows = mGrid.Rows;
        float px = origin.X + d.X * t0, py = origin.Y + d.Y * t0;
        int cx = Math.Clamp((int)((px - mGrid.MinX) * inv), 0, cols - 1);
        int cy = Math.Clamp((int)((py - mGrid.MinY) * inv), 0, rows - 1);
        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int stepY = d.Y > 0f ? 1 : d.Y < 0f ? -1 : 0;
        float tMaxX = stepX > 0 ? (mGrid.MinX + (cx + 1) * cs - origin.X) / d.X
            : stepX < 0 ? (mGrid.MinX + cx * cs - origin.X) / d.X : float.PositiveInfinity;
        float tMaxY = stepY > 0 ? (mGrid.MinY + (cy + 1) * cs - origin.Y) / d.Y
            : stepY < 0 ? (mGrid.MinY + cy * cs - origin.Y) / d.Y : float.PositiveInfinity;
        float tDeltaX = stepX != 0 ? cs / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDeltaY = stepY != 0 ? cs / MathF.Abs(d.Y) : float.PositiveInfinity;
        int[] start = mGrid.CellStart, largeStart = mGrid.LargeStart, large = mGrid.LargeEntries;
        while (true)
        {
            // A small body may reach half a cell out of its own cell: look at the neighbours too.
            int left = Math.Max(cx - 1, 0), right = Math.Min(cx + 1, cols - 1);
            for (int r = Math.Max(cy - 1, 0), lastRow = Math.Min(cy + 1, rows - 1); r <= lastRow; r++)
            {
                int row = r * cols;
                for (int i = start[row + left], end = start[row + right + 1]; i < end; i++)
                {
                    ray.Test(i);
                }
            }
            for (int e = largeStart[cy * cols + cx], end = largeStart[cy * cols + cx + 1]; e < end; e++)
            {
                ray.Test(large[e]);
            }
            float tNext = MathF.Min(tMaxX, tMaxY);
            // Every body not yet seen is met beyond tNext.
            if (tNext > t1 || ray.FullUpTo(tNext))
            {
                break;
            }
            if (tMaxX < tMaxY)
            {
                cx += stepX;
                if ((uint)cx >= (uint)cols)
                {
                    break;
                }
                tMaxX += tDeltaX;
            }
            else
            {
                cy += stepY;
                if ((uint)cy >= (uint)rows)
                {
                    break;
                }
                tMaxY += tDeltaY;
            }
        }
        return ray.Count;
    }

    /// <summary>Collects the hits of one ray cast, nearest first.</summary>
    private ref struct RayWalk
    {
        private readonly BodyArrays mSlots;
        private readonly RaycastHit[] mResults;
        private readonly Vector2 mOrigin;
        private readonly Vector2 mDirection;
        private readonly float mMaxDistance;
        private readonly int mMask;
        private readonly byte mSkip;
        private readonly int mStamp;
        public int Count;

        public RayWalk(PhysicsWorld world, Vector2 origin, Vector2 direction, float maxDistance, int mask, RaycastHit[] results)
        {
            mSlots = world.mSlots;
            mResults = results;
            mOrigin = origin;
            mDirection = direction;
            mMaxDistance = maxDistance;
            mMask = mask;
            mSkip = world.QueriesHitTriggers ? (byte)0 : BodyArrays.TRIGGER;
            mStamp = mSlots.NextStamp();
            Count = 0;
        }

        public readonly bool FullUpTo(float t) => Count == mResults.Length && mResults[Count - 1].Distance <= t;

        public void Test(int i)
        {
            BodyArrays s = mSlots;
            ref Disc d = ref s.D[i];
            if ((d.Flags & BodyArrays.ALIVE) == 0 || (d.Flags & mSkip) != 0 || ((mMask >> d.Layer) & 1) == 0)
            {
                return;
            }
            if (s.Stamp[i] == mStamp)
            {
                return;
            }
            s.Stamp[i] = mStamp;
            float cx = d.X, cy = d.Y, r = d.R;
            if (!CircleGeometry.RayCircle(mOrigin.X, mOrigin.Y, mDirection.X, mDirection.Y, cx, cy, r, out float t)
                || t > mMaxDistance)
            {
                return;
            }
            int capacity = mResults.Length;
            if (Count == capacity && t >= mResults[capacity - 1].Distance)
            {
                return;
            }
            Vector2 point = mOrigin + mDirection * t;
            Vector2 normal = point - new Vector2(cx, cy);
            float len = normal.Length();
            normal = t > 0f && len > 0f ? normal / len : -mDirection;

            // Insertion into the sorted buffer; a full buffer drops its farthest hit.
            int j = Count < capacity ? Count++ : capacity - 1;
            while (j > 0 && mResults[j - 1].Distance > t)
            {
                mResults[j] = mResults[j - 1];
                j--;
            }
            mResults[j] = new RaycastHit { Body = s.Body[i]!, Point = point, Distance = t, Normal = normal };
        }
    }

    // ----- callbacks -----

    internal void RaiseEnter(PhysicsBody a, PhysicsBody b, ulong key, bool trigger)
    {
        // Both must still be here and simulated: a body switched off or removed by an earlier callback of this
        // step (a coin already picked up) reports nothing more.
        if (!IsLive(a, (uint)(key >> 32)) || !IsLive(b, (uint)key) || !a.Simulated || !b.Simulated)
        {
            return;
        }
        Notify(a, b, trigger, enter: true);
        Notify(b, a, trigger, enter: true);
    }

    internal void RaiseExit(PhysicsBody a, PhysicsBody b, ulong key, bool trigger)
    {
        if (!IsLive(a, (uint)(key >> 32)) || !IsLive(b, (uint)key))
        {
            return;
        }
        Notify(a, b, trigger, enter: false);
        Notify(b, a, trigger, enter: false);
    }

    private bool IsLive(PhysicsBody body, uint id) => body.mWorld == this && body.mId == id && !body.mPendingRemove;

    private void Notify(PhysicsBody self, PhysicsBody other, bool trigger, bool enter)
    {
        IContactListener? listener = self.Listener;
        if (listener == null)
        {
            return;
        }
        try
        {
            if (enter)
            {
                if (trigger)
                {
                    listener.OnTriggerEnter(self, other);
                }
                else
                {
                    listener.OnContactEnter(self, other);
                }
            }
            else
            {
                if (trigger)
                {
                    listener.OnTriggerExit(self, other);
                }
                else
                {
                    listener.OnContactExit(self, other);
                }
            }
        }
        catch (Exception ex)
        {
            if (ListenerError != null)
            {
                ListenerError(self, ex);
            }
            else
            {
                mListenerFailure ??= ex;
            }
        }
    }

    // ----- bookkeeping -----

    /// <summary>A body's setter ran: refresh its slot so queries between steps see the change.</summary>
    internal void OnBodyChanged(PhysicsBody body)
    {
        if (body.mWorld != this)
        {
            return;
        }
        int i = body.mActiveIndex;
        bool eligible = !body.mPendingRemove && IsEligible(body);
        if (i < 0)
        {
            // Not in the grid: a body switched on again needs a new grid before the next query.
            if (eligible && body.mDenseIndex >= 0)
            {
                mGridValid = false;
            }
            return;
        }
        BodyArrays s = mSlots;
        ref Disc d = ref s.D[i];
        if (!eligible)
        {
            d.Flags &= unchecked((byte)~BodyArrays.ALIVE);
            return;
        }
        Vector2 p = body.Position;
        float r = body.Radius;
        d.X = p.X;
        d.Y = p.Y;
        d.R = r;
        d.Layer = (byte)body.Layer;
        d.Flags = (byte)((d.Flags & (BodyArrays.LARGE | BodyArrays.BIG)) | BaseFlags(body));
        s.InvMass[i] = InverseMass(body);
        float moved = MathF.Max(MathF.Abs(p.X - s.BuiltX[i]), MathF.Abs(p.Y - s.BuiltY[i])) + MathF.Max(0f, r - s.BuiltR[i]);
        if (moved > mSlack)
        {
            mSlack = moved;
        }
    }

    private static bool IsEligible(PhysicsBody body)
    {
        Vector2 p = body.Position;
        float r = body.Radius;
        return body.Simulated && float.IsFinite(p.X) && float.IsFinite(p.Y) && r >= 0f && float.IsFinite(r)
            && PhysicsLayers.IsValid(body.Layer);
    }

    private static byte BaseFlags(PhysicsBody body)
    {
        byte f = BodyArrays.ALIVE;
        if (body.IsTrigger)
        {
            f |= BodyArrays.TRIGGER;
        }

        if (body.Kind != BodyKind.Static)
        {
            f |= BodyArrays.MOVING;
        }

        return f;
    }

    private static float InverseMass(PhysicsBody body)
    {
        if (body.Kind != BodyKind.Dynamic)
        {
            return 0f;
        }
        float m = body.Mass;
        return m > 0f ? 1f / MathF.Max(m, 1e-6f) : 1f;
    }

    /// <summary>
    /// Makes the grid fit for a query: rebuilt from the bodies after a change of membership, re-sorted from the
    /// slots once bodies have moved further than <paramref name="allowedSlack"/> since it was built (queries widen
    /// their search by the slack, so a little is cheaper than a re-sort).
    /// </summary>
    private void EnsureGrid(float allowedSlack)
    {
        if (!mGridValid)
        {
            Gather(0f);
        }
        else if (mSlack > allowedSlack)
        {
            Resort();
        }
    }

    /// <summary>Sorts the live slots, at their current places, into a fresh grid.</summary>
    private void Resort()
    {
        BodyArrays from = mSlots, to = mStaging;
        int previous = from.Count;
        to.EnsureCapacity(previous);
        int n = 0;
        for (int i = 0; i < previous; i++)
        {
            PhysicsBody? body = from.Body[i];
            Disc d = from.D[i];
            if ((d.Flags & BodyArrays.ALIVE) == 0)
            {
                // Switched off or removed since the grid was built: out until the next full rebuild.
                if (body != null && body.mActiveIndex == i)
                {
                    body.mActiveIndex = -1;
                }
                continue;
            }
            d.Flags = (byte)(d.Flags & ~(BodyArrays.LARGE | BodyArrays.BIG));
            to.Body[n] = body;
            to.D[n] = d;
            to.Id[n] = from.Id[i];
            to.InvMass[n] = from.InvMass[i];
            n++;
        }
        to.Count = n;
        mGrid.Build(to, from, mCellSize, CONTACT_KEEP);
        to.ClearFrom(0, n);
        from.ClearFrom(n, previous);
        mSlack = 0f;
    }

    /// <summary>Stages the eligible bodies (moved by velocity × dt first), then sorts them into slots by grid cell.</summary>
    private void Gather(float dt)
    {
        BodyArrays staged = mStaging;
        staged.EnsureCapacity(mCount);
        int previous = mSlots.Count;
        int n = 0;
        for (int k = 0; k < mCount; k++)
        {
            PhysicsBody body = mBodies[k]!;
            body.mActiveIndex = -1;
            if (!body.Simulated || body.mPendingRemove)
            {
                continue;
            }
            Vector2 p = body.Position;
            BodyKind kind = body.Kind;
            if (dt > 0f && kind != BodyKind.Static)
            {
                p += body.Velocity * dt;
            }
            float r = body.Radius;
            int layer = body.Layer;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !(r >= 0f) || !float.IsFinite(r) || !PhysicsLayers.IsValid(layer))
            {
                continue;
            }
            staged.Body[n] = body;
            staged.D[n] = new Disc { X = p.X, Y = p.Y, R = r, Layer = (byte)layer, Flags = BaseFlags(body) };
            staged.Id[n] = body.mId;
            staged.InvMass[n] = InverseMass(body);
            n++;
        }
        staged.Count = n;
        mGrid.Build(staged, mSlots, mCellSize, CONTACT_KEEP);
        staged.ClearFrom(0, n);
        mSlots.ClearFrom(n, previous);
        mGridValid = true;
        mSlack = 0f;
    }

    private void WriteBack()
    {
        BodyArrays s = mSlots;
        float slack = 0f;
        for (int i = 0; i < s.Count; i++)
        {
            ref Disc d = ref s.D[i];
            if ((d.Flags & BodyArrays.MOVING) == 0)
            {
                continue;
            }
            float x = d.X, y = d.Y;
            s.Body[i]!.SetPositionFromStep(x, y);
            float moved = MathF.Max(MathF.Abs(x - s.BuiltX[i]), MathF.Abs(y - s.BuiltY[i]));
            if (moved > slack)
            {
                slack = moved;
            }
        }
        mSlack = slack;
    }

    private void ApplyPending()
    {
        for (int i = 0; i < mPendingRemoveCount; i++)
        {
            PhysicsBody body = mPendingRemoves[i]!;
            mPendingRemoves[i] = null;
            body.mPendingRemove = false;
            Detach(body);
        }
        mPendingRemoveCount = 0;
        for (int i = 0; i < mPendingAddCount; i++)
        {
            PhysicsBody body = mPendingAdds[i]!;
            mPendingAdds[i] = null;
            Insert(body);
        }
        mPendingAddCount = 0;
    }

    private void Insert(PhysicsBody body)
    {
        if (mCount == mBodies.Length)
        {
            Array.Resize(ref mBodies, mCount * 2);
        }
        body.mDenseIndex = mCount;
        mBodies[mCount++] = body;
        mGridValid = false;
    }

    private void Detach(PhysicsBody body)
    {
        KillSlot(body);
        int index = body.mDenseIndex;
        PhysicsBody last = mBodies[mCount - 1]!;
        mBodies[index] = last;
        last.mDenseIndex = index;
        mBodies[--mCount] = null;
        body.mDenseIndex = -1;
        body.mActiveIndex = -1;
        body.mWorld = null;
    }

    private void KillSlot(PhysicsBody body)
    {
        int i = body.mActiveIndex;
        if (i >= 0)
        {
            mSlots.D[i].Flags &= unchecked((byte)~BodyArrays.ALIVE);
        }
    }

    private static void Append(ref PhysicsBody?[] list, ref int count, PhysicsBody body)
    {
        if (count == list.Length)
        {
            Array.Resize(ref list, count * 2);
        }
        list[count++] = body;
    }

    private static void Unlist(PhysicsBody?[] list, ref int count, PhysicsBody body)
    {
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(list[i], body))
            {
                list[i] = list[--count];
                list[count] = null;
                return;
            }
        }
    }
}
