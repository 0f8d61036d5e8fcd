using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Hexlords.Backend.Storage;

/// <summary>
/// One SQLite file in WAL mode. Writers of this process queue on one lock (SQLite has a single writer anyway,
/// and queuing here beats spinning on a busy database); BEGIN IMMEDIATE guards against other processes.
/// </summary>
internal sealed class SqliteStore : BackendStore
{
    private readonly string mConnectionString;
    private readonly SemaphoreSlim mWriteLock = new(1, 1);

    public SqliteStore(string path) : base(new SqliteDialect())
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        mConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = new SqliteConnection(mConnectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL";
        cmd.ExecuteNonQuery();
    }

    public override string Kind => "sqlite";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(mConnectionString);
        await c.OpenAsync(ct);
        // WAL with NORMAL sync: a commit survives a crash of the process; only a power cut may lose the last ones.
        await using var cmd = c.CreateCommand();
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
            var tx = ((SqliteConnection)connection).BeginTransaction(deferred: false);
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
            if (Interlocked.Exchange(ref mDone, 1) == 0) gate.Release();
        }
    }
}
