using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Hexlords.Backend.Storage;

/// <summary>
/// One SQLite file in WAL mode. Writers of this process queue on one lock (SQLite has a single writer anyway,
/// and queuing here beats spinning on a busy database); BEGIN IMMEDIATE guards against other processes.
/// Microsoft.Data.Sqlite's pool has no size limit, so the store bounds the connections open at once itself.
/// </summary>
internal sealed class SqliteStore : BackendStore
{
    private readonly string mConnectionString;
    private readonly SemaphoreSlim mWriteLock = new(1, 1);

    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_NOTADB = 26;

    /// <summary>Connections open at once when descriptors are plenty: well above what one writer and a few
    /// concurrent readers keep busy.</summary>
    public const int MAX_CONNECTIONS = 32;

    /// <summary>Descriptors one open connection holds: the database file and its -wal file.</summary>
    public const int DESCRIPTORS_PER_CONNECTION = 2;

    /// <summary>Held once per process whatever the number of connections: the -shm file, a journal for a moment.</summary>
    public const int SHARED_DESCRIPTORS = 4;

    public SqliteStore(string path, int maxConnections = MAX_CONNECTIONS) : base(new SqliteDialect(), maxConnections)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        CreateUserOnly(full);
        mConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = new SqliteConnection(mConnectionString);
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL";
        cmd.ExecuteNonQuery();
    }

    public override string Kind => "sqlite";

    /// <summary>Whether a failure means the file is not a sound database (as opposed to busy, full or unreachable).</summary>
    public static bool IsCorruption(Exception e) =>
        e is SqliteException { SqliteErrorCode: SQLITE_CORRUPT or SQLITE_NOTADB };

    /// <summary>
    /// Creates the database file readable and writable by its owner only, before SQLite opens it: gamers' data and
    /// session hashes are nobody else's business. SQLite gives its -wal and -shm files the same mode.
    /// </summary>
    private static void CreateUserOnly(string path)
    {
        if (OperatingSystem.IsWindows() || File.Exists(path))
        {
            return;
        }

        try
        {
            using var created = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process created it first; its mode is its own.
        }
    }

    /// <summary>SQLite's quick integrity check: throws a corruption error when the file is damaged.</summary>
    public async Task CheckIntegrityAsync(CancellationToken ct)
    {
        string? verdict = await ReadAsync(async s =>
        {
            await using DbCommand cmd = s.Command("PRAGMA quick_check");
            return Convert.ToString(await cmd.ExecuteScalarAsync(ct));
        }, ct);
        if (verdict != "ok")
        {
            throw new SqliteException("quick_check: " + verdict, SQLITE_CORRUPT);
        }
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(mConnectionString);
        await c.OpenAsync(ct);
        // WAL with NORMAL sync: a commit survives a crash of the process; only a power cut may lose the last ones.
        await using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=NORMAL";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    protected override async Task<(DbTransaction, IDisposable?)> BeginWriteAsync(DbConnection connection, CancellationToken ct)
    {
        await mWriteLock.WaitAsync(ct);
        try
        {
            // Microsoft.Data.Sqlite begins a non-deferred transaction with BEGIN IMMEDIATE.
            SqliteTransaction tx = ((SqliteConnection)connection).BeginTransaction(deferred: false);
            return (tx, new Releaser(mWriteLock));
        }
        catch
        {
            mWriteLock.Release();
            throw;
        }
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }

    private sealed class Releaser(SemaphoreSlim gate) : IDisposable
    {
        private int mDone;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref mDone, 1) == 0)
            {
                gate.Release();
            }
        }
    }
}
