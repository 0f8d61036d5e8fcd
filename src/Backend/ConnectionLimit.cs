using System.Globalization;
using Hexlords.Backend.Storage;
using Npgsql;

namespace Hexlords.Backend;

/// <summary>
/// The connections one instance holds: the cap that fits the process's open-file limit, the count of those open
/// now (kept by a connection middleware), and the point past which requests are shed with a 503.
/// </summary>
internal sealed class ConnectionLimit
{
    // What the runtime itself holds once every endpoint has been used: about 90 at start, about 220 after
    // warm-up (assemblies loaded on first use keep theirs). Reserved whole, as the cap is set at start.
    private const int RUNTIME_DESCRIPTORS = 256;

    // Spare for the moments between: a new thread-pool thread's pipe, a log file, a connection being refused.
    private const int SPARE_DESCRIPTORS = 32;

    // Npgsql's pool holds at most this many sockets unless the connection string says otherwise.
    private const int POSTGRES_POOL_DEFAULT = 100;

    private readonly SemaphoreSlim mRoom;
    private long mOpen;

    public ConnectionLimit(BackendOptions options)
    {
        OpenFileLimit = ReadOpenFileLimit();
        Max = options.MaxConnections;
        StoreConnections = SqliteStore.MAX_CONNECTIONS;
        if (OpenFileLimit is { } limit)
        {
            long free = limit - Math.Max(OpenDescriptors(), RUNTIME_DESCRIPTORS) - SPARE_DESCRIPTORS;
            long store;
            if (string.IsNullOrWhiteSpace(options.PostgresConnection))
            {
                // The database gets at most an eighth of what is free: connections queue for it briefly,
                // while a descriptor missing elsewhere kills the process.
                StoreConnections = (int)Math.Clamp(free / 8 / SqliteStore.DESCRIPTORS_PER_CONNECTION, 1, SqliteStore.MAX_CONNECTIONS);
                store = StoreConnections * SqliteStore.DESCRIPTORS_PER_CONNECTION + SqliteStore.SHARED_DESCRIPTORS;
            }
            else
            {
                store = PostgresPoolSize(options.PostgresConnection) + 1;
            }

            // Three quarters of the rest: accepting a connection over the cap still takes a descriptor for a moment.
            Max = (int)Math.Max(1, Math.Min(Max, (free - store) * 3 / 4));
        }

        ShedAbove = (long)Math.Floor(Max * Math.Clamp(options.ShedLoadAbove, 0, 1));
        mRoom = new SemaphoreSlim(Max, Max);
    }

    /// <summary>SQLite connections the store may hold open at once, within the descriptors left.</summary>
    public int StoreConnections { get; }

    /// <summary>Connections Kestrel accepts at once.</summary>
    public int Max { get; }

    /// <summary>The process's soft limit of open files, where the system tells it.</summary>
    public long? OpenFileLimit { get; }

    public long ShedAbove { get; }

    public long Open => Interlocked.Read(ref mOpen);

    public bool Overloaded => Open > ShedAbove;

    /// <summary>Waits until a connection may be accepted, and takes its slot.</summary>
    public Task WaitForRoomAsync(CancellationToken ct) => mRoom.WaitAsync(ct);

    /// <summary>
    /// Gives back a slot taken by <see cref="WaitForRoomAsync"/>: no connection used it, or its socket is closed.
    /// The next connection waiting in the backlog may then be accepted.
    /// </summary>
    public void GiveBackRoom() => mRoom.Release();

    public void Opened() => Interlocked.Increment(ref mOpen);

    /// <summary>A connection ended; its slot stays taken until its socket is closed (<see cref="GiveBackRoom"/>).</summary>
    public void Closed() => Interlocked.Decrement(ref mOpen);

    private static int PostgresPoolSize(string connectionString)
    {
        try
        {
            return new NpgsqlConnectionStringBuilder(connectionString).MaxPoolSize;
        }
        catch (ArgumentException)
        {
            // The store reports the bad string when it opens; reserve the usual pool meanwhile.
            return POSTGRES_POOL_DEFAULT;
        }
    }

    private static long OpenDescriptors()
    {
        try
        {
            return Directory.GetFileSystemEntries("/proc/self/fd").Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>"Max open files" of /proc/self/limits on Linux; null elsewhere or when unlimited.</summary>
    private static long? ReadOpenFileLimit()
    {
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                return null;
            }

            foreach (string line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    continue;
                }

                string[] fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out long soft) ? soft : null;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }
}
