namespace Hexlords.Net;

/// <summary>
/// The calls an offline room delivers to its own client at the next <see cref="RoomClient.Service"/>. Each
/// call is copied when it is sent — the argument array and every byte payload — because a sender may reuse
/// them at once, as it may online, where they are written to the packet at once. With <see cref="Reuse"/>
/// (a receiver that never keeps a call past its handler) the calls, argument arrays and payloads come from
/// pools that stop growing once the game has warmed up, so delivering a call allocates nothing; a payload sent
/// as a <see cref="ByteSlice"/> then arrives as a pooled ByteSlice (an array would need a new one for every
/// new length), and <see cref="Reserve"/> fills the pools up front.
/// </summary>
internal sealed class OfflineCallQueue
{
    private readonly Queue<RpcCall> mPending = new();
    private readonly Stack<RpcCall> mFreeCalls = new();
    private readonly Dictionary<int, Stack<object?[]>> mFreeArgs = new();
    private readonly Dictionary<int, Stack<byte[]>> mFreeBytes = new();
    private readonly Stack<ByteSlice> mFreeSlices = new();

    public bool Reuse { get; set; }

    public int Count => mPending.Count;

    public void Add(int viewId, string method, int sender, uint timestamp, object?[] args)
    {
        object?[] copy = Reuse ? TakeArgs(args.Length) : new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            copy[i] = args[i] switch
            {
                ByteSlice slice when Reuse => CopySlice(slice.Span),
                ByteSlice slice => CopyBytes(slice.Span),
                byte[] bytes when Reuse => CopyBytes(bytes),
                var value => value,
            };
        }
        RpcCall call;
        if (Reuse && mFreeCalls.Count > 0)
        {
            call = mFreeCalls.Pop();
            call.Reset(viewId, method, sender, timestamp, copy);
        }
        else
        {
            call = new RpcCall(viewId, method, sender, timestamp, copy);
        }
        mPending.Enqueue(call);
    }

    public RpcCall Take() => mPending.Dequeue();

    /// <summary>Gives a delivered call's storage back; with reuse off nothing is kept.</summary>
    public void Release(RpcCall call)
    {
        if (!Reuse)
        {
            return;
        }

        object?[] args = call.Args;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is byte[] bytes)
            {
                Pool(mFreeBytes, bytes.Length).Push(bytes);
            }
            else if (args[i] is ByteSlice slice)
            {
                mFreeSlices.Push(slice);
            }

            args[i] = null;
        }
        Pool(mFreeArgs, args.Length).Push(args);
        call.Reset(0, "", 0, 0, Array.Empty<object?>());
        mFreeCalls.Push(call);
    }

    public void Clear() => mPending.Clear();

    /// <summary>
    /// Room for <paramref name="calls"/> calls of <paramref name="arguments"/> arguments pending at once, each
    /// with one byte payload of up to <paramref name="payloadBytes"/> bytes, so that reaching that many allocates
    /// nothing (only with <see cref="Reuse"/>).
    /// </summary>
    public void Reserve(int calls, int arguments, int payloadBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(calls);
        ArgumentOutOfRangeException.ThrowIfNegative(arguments);
        ArgumentOutOfRangeException.ThrowIfNegative(payloadBytes);
        if (!Reuse)
        {
            return;
        }

        mPending.EnsureCapacity(calls);
        mFreeCalls.EnsureCapacity(calls);
        for (int i = mFreeCalls.Count; i < calls; i++)
        {
            mFreeCalls.Push(new RpcCall(0, "", 0, 0, Array.Empty<object?>()));
        }

        Stack<object?[]> args = Pool(mFreeArgs, arguments);
        args.EnsureCapacity(calls);
        for (int i = args.Count; i < calls; i++)
        {
            args.Push(new object?[arguments]);
        }

        mFreeSlices.EnsureCapacity(calls);
        for (int i = mFreeSlices.Count; i < calls; i++)
        {
            mFreeSlices.Push(new ByteSlice(payloadBytes));
        }
    }

    private object?[] TakeArgs(int length)
    {
        Stack<object?[]> pool = Pool(mFreeArgs, length);
        return pool.Count > 0 ? pool.Pop() : new object?[length];
    }

    private byte[] CopyBytes(ReadOnlySpan<byte> source)
    {
        byte[] copy;
        if (Reuse && Pool(mFreeBytes, source.Length) is { Count: > 0 } pool)
        {
            copy = pool.Pop();
        }
        else
        {
            copy = new byte[source.Length];
        }

        source.CopyTo(copy);
        return copy;
    }

    private ByteSlice CopySlice(ReadOnlySpan<byte> source)
    {
        ByteSlice copy = mFreeSlices.Count > 0 ? mFreeSlices.Pop() : new ByteSlice(source.Length);
        copy.Clear();
        source.CopyTo(copy.Append(source.Length));
        return copy;
    }

    private static Stack<T> Pool<T>(Dictionary<int, Stack<T>> pools, int length)
    {
        if (!pools.TryGetValue(length, out Stack<T>? pool))
        {
            pool = new Stack<T>();
            pools.Add(length, pool);
        }
        return pool;
    }
}
