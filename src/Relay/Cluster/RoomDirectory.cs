using System.Diagnostics;
using Hexlords.Net;
using StackExchange.Redis;

namespace Hexlords.Relay;

/// <summary>
/// The rooms of every node of a cluster, kept in Redis. Each node writes a record per room of its own (a key with
/// an expiry, and the room's name in its region's index scored by that expiry) and one for itself (address and
/// load), every refresh whether anything changed or not, and reads back the whole directory of its regions into
/// a snapshot that the relay reads without waiting. A node that stops refreshing leaves nothing behind: its keys
/// expire, and every node sweeps index entries past their score. A room's key is also its name's reservation:
/// written with NX for a create, rewritten later only by the node whose name it starts with.
/// </summary>
internal sealed class RoomDirectory : IDisposable
{
    // Rewrites a record only where it is this node's (or gone), and lists it in the region's index.
    private const string REFRESH_SCRIPT = @"
local v = redis.call('GET', KEYS[1])
if v and string.sub(v, 1, string.len(ARGV[1])) ~= ARGV[1] then return 0 end
redis.call('SET', KEYS[1], ARGV[2], 'PX', ARGV[3])
redis.call('ZADD', KEYS[2], ARGV[4], ARGV[5])
return 1";
    // Removes a record and its index entry only where it is this node's.
    private const string RELEASE_SCRIPT = @"
local v = redis.call('GET', KEYS[1])
if v and string.sub(v, 1, string.len(ARGV[1])) == ARGV[1] then redis.call('DEL', KEYS[1]) end
redis.call('ZREM', KEYS[2], ARGV[2])
return 1";

    private readonly ClusterOptions mOptions;
    private readonly IReadOnlyList<string> mRegions;
    private readonly INetLog mLog;
    private readonly LogThrottle mThrottle;
    private readonly Stopwatch mClock = Stopwatch.StartNew();
    private readonly ManualResetEventSlim mStop = new();
    private ConnectionMultiplexer? mRedis;
    private Thread? mThread;
    private Func<IReadOnlyList<DirectoryRoom>>? mLocalRooms;
    private Func<(int Connections, int Rooms)>? mLoad;
    private Action<IReadOnlyCollection<string>>? mChanged;
    private byte[] mOwnerPrefix = Array.Empty<byte>();
    private volatile DirectorySnapshot mSnapshot = DirectorySnapshot.EMPTY;
    private readonly Dictionary<string, long> mSignatures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> mSentSinceRefresh = new(StringComparer.Ordinal);
    private TimeSpan mLastCpu;
    private long mLastCpuMs;
    private int mCpuPercent;

    public RoomDirectory(ClusterOptions options, IReadOnlyList<string> regions, INetLog log)
    {
        options.Validate();
        mOptions = options;
        mRegions = regions;
        mLog = log;
        mThrottle = new LogThrottle(3, 60_000, 0);
    }

    public string NodeId { get; private set; } = "";
    public string Host => mOptions.PublicHost;
    public int Port { get; private set; }
    public int TicketLifetimeMs => mOptions.TicketLifetimeMs;

    /// <summary>The directory as read at the last refresh.</summary>
    public DirectorySnapshot Snapshot => mSnapshot;

    /// <summary>Connects (in the background if Redis is not up yet) and starts refreshing every interval.</summary>
    public void Start(int port, Func<IReadOnlyList<DirectoryRoom>> localRooms, Func<(int Connections, int Rooms)> load,
        Action<IReadOnlyCollection<string>> changedRegions)
    {
        Port = port;
        NodeId = mOptions.NodeId ?? $"{mOptions.PublicHost}:{port}";
        mOwnerPrefix = DirectoryRoom.OwnerPrefix(NodeId);
        mLocalRooms = localRooms;
        mLoad = load;
        mChanged = changedRegions;
        var config = ConfigurationOptions.Parse(mOptions.Redis);
        config.AbortOnConnectFail = false;
        config.ConnectTimeout = mOptions.RedisTimeoutMs;
        config.SyncTimeout = mOptions.RedisTimeoutMs;
        config.AsyncTimeout = mOptions.RedisTimeoutMs;
        config.ClientName = "hexlords-relay-" + NodeId;
        mRedis = ConnectionMultiplexer.Connect(config);
        mLastCpu = Process.GetCurrentProcess().TotalProcessorTime;
        mLastCpuMs = mClock.ElapsedMilliseconds;
        mThread = new Thread(Run) { IsBackground = true, Name = "relay-directory" };
        mThread.Start();
        mLog.Info($"Relay node {NodeId} in the cluster at {config.EndPoints.FirstOrDefault()}, key prefix \"{mOptions.KeyPrefix}\"");
    }

    /// <summary>Stops refreshing and takes this node's rooms and record out of the directory at once.</summary>
    public void Stop()
    {
        if (mThread == null)
        {
            return;
        }

        mStop.Set();
        mThread.Join(2 * mOptions.RedisTimeoutMs + mOptions.RefreshIntervalMs);
        mThread = null;
        try
        {
            IDatabase db = mRedis!.GetDatabase();
            foreach (DirectoryRoom room in mLocalRooms!())
            {
                Release(db, room.Region, room.Name).Wait(mOptions.RedisTimeoutMs);
            }

            foreach (string region in mRegions)
            {
                db.SortedSetRemove(NodesKey(region), NodeId);
            }

            db.KeyDelete(NodeKey(NodeId));
        }
        catch (Exception e) when (e is RedisException or TimeoutException or AggregateException)
        {
            mLog.Warning($"Relay node {NodeId} could not take its rooms out of the directory: {e.Message}; they expire by themselves");
        }
    }

    public void Dispose()
    {
        Stop();
        mRedis?.Dispose();
        mStop.Dispose();
    }

    /// <summary>
    /// Reserves a room name of the region for the node that will hold it: <see cref="FailureCause.None"/> when
    /// reserved, RoomExists when another room has it, NotReady when the directory cannot be asked (a create is
    /// refused then rather than risk two rooms of one name). Waits for Redis: never call it under a relay lock.
    /// </summary>
    public FailureCause Reserve(string region, string name, string node, string version, int maxMembers)
    {
        try
        {
            var record = new DirectoryRoom(node, region, name, version, 0, maxMembers, true, false, new());
            return mRedis!.GetDatabase().StringSet(RoomKey(region, name), record.Encode(),
                TimeSpan.FromMilliseconds(mOptions.ExpiryMs), When.NotExists) ? FailureCause.None : FailureCause.RoomExists;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            if (mThrottle.Allow("reserve"))
            {
                mLog.Warning($"Room directory unreachable; refusing to create \"{name}\": {e.Message}");
            }

            return FailureCause.NotReady;
        }
    }

    /// <summary>Takes a closed room of this node out of the directory (in the background).</summary>
    public void Release(string region, string name)
    {
        if (mRedis == null)
        {
            return;
        }

        _ = Release(mRedis.GetDatabase(), region, name).ContinueWith(t =>
        {
            if (t.Exception != null && mThrottle.Allow("release"))
            {
                mLog.Warning($"Room directory did not take \"{name}\" out: {t.Exception.InnerException?.Message}; it expires by itself");
            }
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// The least loaded live node of the region by the last refresh (this one when none is less loaded). Each
    /// create sent to a node counts there as a connection until the next refresh, so that a burst of creates
    /// within one refresh spreads instead of piling onto one node.
    /// </summary>
    public DirectoryNode LeastLoaded(string region, DirectoryNode self)
    {
        DirectoryNode best = self;
        int bestExtra = 0;
        lock (mSentSinceRefresh)
        {
            if (mSnapshot.Nodes.TryGetValue(region, out List<DirectoryNode>? nodes))
            {
                foreach (DirectoryNode node in nodes)
                {
                    // This node by its load now, not as it wrote itself a refresh ago.
                    if (node.Id == self.Id)
                    {
                        continue;
                    }

                    int extra = mSentSinceRefresh.GetValueOrDefault(node.Id);
                    if (node.IsLessLoadedThan(best, extra, bestExtra))
                    {
                        (best, bestExtra) = (node, extra);
                    }
                }
            }

            if (best != self)
            {
                mSentSinceRefresh[best.Id] = bestExtra + 1;
            }
        }
        return best;
    }

    /// <summary>This node's own record, with the load it has now.</summary>
    public DirectoryNode Self()
    {
        (int connections, int rooms) = mLoad!();
        return new DirectoryNode(NodeId, mOptions.PublicHost, Port, connections, rooms, Volatile.Read(ref mCpuPercent));
    }

    private Task Release(IDatabase db, string region, string name) =>
        db.ScriptEvaluateAsync(RELEASE_SCRIPT, new RedisKey[] { RoomKey(region, name), IndexKey(region) },
            new RedisValue[] { mOwnerPrefix, name });

    private void Run()
    {
        long lastRead = mClock.ElapsedMilliseconds;
        while (!mStop.IsSet)
        {
            try
            {
                Refresh();
                lastRead = mClock.ElapsedMilliseconds;
            }
            catch (Exception e) when (e is RedisException or TimeoutException or AggregateException or InvalidOperationException)
            {
                if (mThrottle.Allow("refresh"))
                {
                    mLog.Warning($"Room directory refresh failed: {e.Message}");
                }
                // What could not be read again for an expiry is as gone here as it is in Redis by now.
                if (mClock.ElapsedMilliseconds - lastRead > mOptions.ExpiryMs && mSnapshot != DirectorySnapshot.EMPTY)
                {
                    lock (mSentSinceRefresh)
                    {
                        mSnapshot = DirectorySnapshot.EMPTY;
                    }

                    mSignatures.Clear();
                    mChanged!(mRegions.ToArray());
                    mLog.Warning("Room directory unreadable for longer than its expiry: only this node's rooms are listed");
                }
            }
            mStop.Wait(mOptions.RefreshIntervalMs);
        }
    }

    private void Refresh()
    {
        MeasureCpu();
        IDatabase db = mRedis!.GetDatabase();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long expiresAt = now + mOptions.ExpiryMs;
        string ttl = mOptions.ExpiryMs.ToString();
        DirectoryNode self = Self();
        var writes = new List<Task>();
        IBatch batch = db.CreateBatch();
        foreach (DirectoryRoom room in mLocalRooms!())
        {
            writes.Add(batch.ScriptEvaluateAsync(REFRESH_SCRIPT, new RedisKey[] { RoomKey(room.Region, room.Name), IndexKey(room.Region) },
                new RedisValue[] { mOwnerPrefix, room.Encode(), ttl, expiresAt, room.Name }));
        }

        writes.Add(batch.StringSetAsync(NodeKey(NodeId), self.Encode(), TimeSpan.FromMilliseconds(mOptions.ExpiryMs)));
        foreach (string region in mRegions)
        {
            writes.Add(batch.SortedSetAddAsync(NodesKey(region), NodeId, expiresAt));
            // Whatever a node that stopped refreshing had listed goes now.
            writes.Add(batch.SortedSetRemoveRangeByScoreAsync(IndexKey(region), double.NegativeInfinity, now));
            writes.Add(batch.SortedSetRemoveRangeByScoreAsync(NodesKey(region), double.NegativeInfinity, now));
        }
        batch.Execute();
        Task.WaitAll(writes.ToArray(), 2 * mOptions.RedisTimeoutMs);

        var rooms = new Dictionary<string, Dictionary<string, DirectoryRoom>>(StringComparer.Ordinal);
        var nodes = new Dictionary<string, List<DirectoryNode>>(StringComparer.Ordinal);
        var changed = new List<string>();
        foreach (string region in mRegions)
        {
            RedisValue[] names = db.SortedSetRangeByScore(IndexKey(region), now, double.PositiveInfinity);
            RedisValue[] values = names.Length == 0 ? Array.Empty<RedisValue>()
                : db.StringGet(names.Select(n => (RedisKey)RoomKey(region, n.ToString())).ToArray());
            var regionRooms = new Dictionary<string, DirectoryRoom>(StringComparer.Ordinal);
            long signature = 17;
            foreach (RedisValue value in values)
            {
                if (value.IsNull || DirectoryRoom.Decode(region, (byte[])value!) is not { } room)
                {
                    continue;
                }

                regionRooms[room.Name] = room;
                signature = signature * 31 + HashOf((byte[])value!);
            }
            rooms[region] = regionRooms;
            RedisValue[] ids = db.SortedSetRangeByScore(NodesKey(region), now, double.PositiveInfinity);
            RedisValue[] records = ids.Length == 0 ? Array.Empty<RedisValue>()
                : db.StringGet(ids.Select(id => (RedisKey)NodeKey(id.ToString())).ToArray());
            var regionNodes = new List<DirectoryNode>();
            foreach (RedisValue record in records)
            {
                if (!record.IsNull && DirectoryNode.Decode((byte[])record!) is { } node)
                {
                    regionNodes.Add(node);
                }
            }

            nodes[region] = regionNodes;
            if (!mSignatures.TryGetValue(region, out long before) || before != signature)
            {
                mSignatures[region] = signature;
                changed.Add(region);
            }
        }
        lock (mSentSinceRefresh)
        {
            mSnapshot = new DirectorySnapshot(rooms, nodes);
            mSentSinceRefresh.Clear();
        }
        if (changed.Count > 0)
        {
            mChanged!(changed);
        }
    }

    private void MeasureCpu()
    {
        if (!mOptions.PublishCpu)
        {
            return;
        }

        TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime;
        long nowMs = mClock.ElapsedMilliseconds;
        long elapsed = Math.Max(1, nowMs - mLastCpuMs);
        Volatile.Write(ref mCpuPercent, (int)((cpu - mLastCpu).TotalMilliseconds * 100 / elapsed));
        mLastCpu = cpu;
        mLastCpuMs = nowMs;
    }

    private static long HashOf(byte[] bytes)
    {
        var hash = new HashCode();
        hash.AddBytes(bytes);
        return hash.ToHashCode();
    }

    private string RoomKey(string region, string name) => $"{mOptions.KeyPrefix}room:{region}:{name}";
    private string IndexKey(string region) => $"{mOptions.KeyPrefix}rooms:{region}";
    private string NodeKey(string id) => $"{mOptions.KeyPrefix}node:{id}";
    private string NodesKey(string region) => $"{mOptions.KeyPrefix}nodes:{region}";
}
