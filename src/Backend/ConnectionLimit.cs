using System.Globalization;

namespace Hexlords.Backend;

/// <summary>
/// The connections one instance holds: the cap that fits the process's open-file limit, the count of those open
/// now (kept by a connection middleware), and the point past which requests are shed with a 503.
/// </summary>
internal sealed class ConnectionLimit
{
    // Descriptors kept back for what the process opens later: the database and its pool, log files, the
    // runtime's own (it opens more as it loads code on first use).
    private const int RESERVED_DESCRIPTORS = 128;

    private readonly SemaphoreSlim mRoom;
    private long mOpen;

    public ConnectionLimit(BackendOptions options)
    {
        OpenFileLimit = ReadOpenFileLimit();
        Max = options.MaxConnections;
        // Three quarters of what the runtime has not taken yet (it holds a couple of hundred descriptors itself):
        // accepting a connection over the cap still takes a descriptor for a moment.
        if (OpenFileLimit is { } limit)
        {
            Max = (int)Math.Max(1, Math.Min(Max, (limit - OpenDescriptors() - RESERVED_DESCRIPTORS) * 3 / 4));
        }

        ShedAbove = (long)Math.Floor(Max * Math.Clamp(options.ShedLoadAbove, 0, 1));
        mRoom = new SemaphoreSlim(Max, Max);
    }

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
