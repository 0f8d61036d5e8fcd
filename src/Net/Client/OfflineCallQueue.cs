namespace Hexlords.Net;

/// <summary>
/// The calls an offline room delivers to its own client at the next <see cref="RoomClient.Service"/>. Each
/// call is copied when it is sent — the argument array and every byte payload — because a sender may reuse
/// them at once, as it may online, where they are written to the packet at once. With <see cref="Reuse"/>
/// (a receiver that never keeps a call past its handler) the calls, argument arrays and payloads come from
/// pools that stop growing once the game has warmed up, so delivering a call allocates nothing.
/// </summary>
internal sealed class OfflineCallQueue
{
    private readonly Queue<RpcCall> mPending = new();
    private readonly Stack<RpcCall> mFreeCalls = new();
    private readonly Dictionary<int, Stack<object?[]>> mFreeArgs = new();
    private readonly Dictionary<int, Stack<byte[]>> mFreeBytes = new();

    public bool Reuse { get; set; }

    public int Count => mPending.Count;

    public void Add(int viewId, string method, int sender, uint timestamp, object?[] args)
    {
        var copy = Reuse ? TakeArgs(args.Length) : new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            copy[i] = args[i] switch
            {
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
            return;
        object?[] args = call.Args;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is byte[] bytes)
                Pool(mFreeBytes, bytes.Length).Push(bytes);
            args[i] = null;
        }
        Pool(mFreeArgs, args.Length).Push(args);
        call.Reset(0, "", 0, 0, Array.Empty<object?>());
        mFreeCalls.Push(call);
    }

    public void Clear() => mPending.Clear();

    private object?[] TakeArgs(int length)
    {
        var pool = Pool(mFreeArgs, length);
        return pool.Count > 0 ? pool.Pop() : new object?[length];
    }

    private byte[] CopyBytes(ReadOnlySpan<byte> source)
    {
        byte[] copy;
        if (Reuse && Pool(mFreeBytes, source.Length) is { Count: > 0 } pool)
            copy = pool.Pop();
        else
            copy = new byte[source.Length];
        source.CopyTo(copy);
        return copy;
    }

    private static Stack<T> Pool<T>(Dictionary<int, Stack<T>> pools, int length)
    {
        if (!pools.TryGetValue(length, out var pool))
        {
            pool = new Stack<T>();
            pools.Add(length, pool);
        }
        return pool;
    }
}
