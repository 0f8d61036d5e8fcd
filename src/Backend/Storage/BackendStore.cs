using System.Data.Common;
using System.Diagnostics;

namespace Hexlords.Backend.Storage;

/// <summary>
/// The database behind the service. Writes run in a transaction that also holds the gamer they concern, so
/// concurrent requests on one gamer apply one after the other; reads run without one.
/// </summary>
internal abstract class BackendStore : IAsyncDisposable
{
    // Bounds the connections open at once where the driver's pool does not: each holds file descriptors.
    private readonly SemaphoreSlim? mConnectionGate;

    protected BackendStore(SqlDialect dialect, int? maxConnections = null)
    {
        Dialect = dialect;
        if (maxConnections is { } max)
        {
            MaxConnections = Math.Max(1, max);
            mConnectionGate = new SemaphoreSlim(MaxConnections.Value, MaxConnections.Value);
        }
    }

    /// <summary>Connections this store opens at once, at most; null where the driver's own pool bounds them.</summary>
    public int? MaxConnections { get; }

    public SqlDialect Dialect { get; }

    public abstract string Kind { get; }

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Begins a write transaction; may wait for other writers.</summary>
    protected abstract Task<(DbTransaction Tx, IDisposable? Held)> BeginWriteAsync(DbConnection connection, CancellationToken ct);

    public static BackendStore Open(BackendOptions options, int sqliteConnections = SqliteStore.MAX_CONNECTIONS) =>
        string.IsNullOrWhiteSpace(options.PostgresConnection)
            ? new SqliteStore(options.SqlitePath, sqliteConnections)
            : new PostgresStore(options.PostgresConnection);

    /// <summary>Where read and write times and failures are counted, once the host has its meters.</summary>
    public BackendMetrics? Metrics { get; set; }

    public Task<T> ReadAsync<T>(Func<StoreTx, Task<T>> body, CancellationToken ct = default) =>
        TimedAsync(false, async () =>
        {
            using IDisposable? lease = await LeaseAsync(ct);
            await using DbConnection connection = await OpenAsync(ct);
            return await body(new StoreTx(connection, null, Dialect));
        });

    /// <summary>Runs <paramref name="body"/> in one transaction; with a gamer given, that gamer is locked first.
    /// Any exception rolls everything back.</summary>
    public Task<T> WriteAsync<T>(string? gamerId, Func<StoreTx, Task<T>> body, CancellationToken ct = default) =>
        TimedAsync(true, () => WriteOnceAsync(gamerId, body, ct));

    /// <summary>Counts the operation's time, and a failure when the database itself failed (a refusal is no failure).</summary>
    private async Task<T> TimedAsync<T>(bool write, Func<Task<T>> operation)
    {
        long start = Stopwatch.GetTimestamp();
        bool failed = false;
        try
        {
            return await operation();
        }
        catch (DbException)
        {
            failed = true;
            throw;
        }
        finally
        {
            Metrics?.Store(write, Stopwatch.GetElapsedTime(start).TotalSeconds, failed);
        }
    }

    /// <summary>Waits for a connection slot; the lease outlives the connection, so a pooled one is back first.</summary>
    private async Task<IDisposable?> LeaseAsync(CancellationToken ct)
    {
        if (mConnectionGate == null)
        {
            return null;
        }

        await mConnectionGate.WaitAsync(ct);
        return new Lease(mConnectionGate);
    }

    private sealed class Lease(SemaphoreSlim gate) : IDisposable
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

    private async Task<T> WriteOnceAsync<T>(string? gamerId, Func<StoreTx, Task<T>> body, CancellationToken ct)
    {
        using IDisposable? lease = await LeaseAsync(ct);
        await using DbConnection connection = await OpenAsync(ct);
        (DbTransaction? tx, IDisposable? held) = await BeginWriteAsync(connection, ct);
        try
        {
            var store = new StoreTx(connection, tx, Dialect);
            if (gamerId != null)
            {
                await store.LockGamerAsync(gamerId);
            }

            T? result = await body(store);
            await tx.CommitAsync(CancellationToken.None);
            return result;
        }
        catch
        {
            try { await tx.RollbackAsync(CancellationToken.None); } catch (DbException) { /* the connection is gone; nothing was committed */ }
            throw;
        }
        finally
        {
            await tx.DisposeAsync();
            held?.Dispose();
        }
    }

    /// <summary>Creates the schema or brings it up to date.</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await WriteAsync<int>(null, async s =>
        {
            if (Dialect.MigrationLockSql != null)
            {
                await s.ExecuteAsync(Dialect.MigrationLockSql);
            }

            await s.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            await using DbCommand cmd = s.Command("SELECT COALESCE(MAX(version), 0) FROM schema_version");
            int version = Convert.ToInt32(await cmd.ExecuteScalarAsync());
            IReadOnlyList<string[]> steps = Schema.Steps(Dialect);
            for (int i = version; i < steps.Count; i++)
            {
                foreach (string sql in steps[i])
                {
                    await s.ExecuteAsync(sql);
                }

                await s.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", ("v", i + 1));
            }
            foreach (string sql in Schema.EveryStart(Dialect))
            {
                await s.ExecuteAsync(sql);
            }

            return 0;
        }, ct);
    }

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
