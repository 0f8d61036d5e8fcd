using Microsoft.Extensions.Logging;
using Npgsql;

namespace Hexlords.Backend.Storage;

/// <summary>
/// Rate limits and sign-in failure counts kept in PostgreSQL, so that every instance over one database spends
/// one budget. Each check is one statement that decides atomically on the key's row; the database's clock is the
/// only clock, so instances whose clocks differ still agree. The tables are unlogged: after a database crash the
/// limits start empty, which costs nothing worth a write-ahead log.
/// </summary>
/// <remarks>
/// Lifecycle: <see cref="Start"/> begins the background work (giving back the places of successful sign-in
/// checks, in batches, and sweeping rows that no longer limit anything); <see cref="DisposeAsync"/> gives back
/// what is still queued and stops. A failed statement of a check reaches the caller as a storage failure (503);
/// a failed background statement is logged and only keeps a few places taken until their window ends.
/// </remarks>
internal sealed class SharedLimitStore : IAsyncDisposable
{
    // The database's time in microseconds; now() is fixed for the statement, so every use in it agrees.
    private const string NOW = "(EXTRACT(EPOCH FROM now()) * 1000000)::BIGINT";

    // Token bucket as a "theoretical arrival time" (GCRA): taking n is allowed when the key's next arrival time,
    // pushed n intervals on (@t), stays within the burst of now. Answers -1 when allowed, else how long until it
    // would be (µs), or no row when a concurrent first request of the key won the race.
    private const string TAKE_SQL =
        "WITH taken AS (INSERT INTO rate_buckets AS b (key, tat) VALUES (@k, " + NOW + " + @t) " +
        "ON CONFLICT (key) DO UPDATE SET tat = GREATEST(b.tat, " + NOW + ") + @t " +
        "WHERE GREATEST(b.tat, " + NOW + ") + @t - " + NOW + " <= @burst RETURNING 1) " +
        "SELECT -1::BIGINT FROM taken UNION ALL " +
        "SELECT GREATEST(0, b.tat + @t - @burst - " + NOW + ") FROM rate_buckets b WHERE b.key = @k AND NOT EXISTS (SELECT 1 FROM taken)";

    // A charge is the time of an attempt (µs, kept unique per key). An attempt is admitted while the charges within
    // the window are fewer than the limit; its charge stays when it fails and is removed when it succeeds.
    private const string ADD_CHARGE_SQL =
        "INSERT INTO failure_charges AS c (key, charges, last_at) VALUES (@k, ARRAY[" + NOW + "], " + NOW + ") " +
        "ON CONFLICT (key) DO UPDATE SET " +
        "charges = ARRAY(SELECT x FROM unnest(c.charges) AS x WHERE x > " + NOW + " - @w) || GREATEST(" + NOW + ", c.last_at + 1), " +
        "last_at = GREATEST(" + NOW + ", c.last_at + 1)";

    private const string BEGIN_SQL = ADD_CHARGE_SQL + " " +
        "WHERE (SELECT COUNT(*) FROM unnest(c.charges) AS x WHERE x > " + NOW + " - @w) < @limit " +
        "RETURNING last_at";

    // A check that holds no place (its secret cannot be guessed) only asks whether the window is full, and counts
    // its failure afterwards: a read, which many checks of one address make at once without waiting on each other.
    private const string UNDER_SQL =
        "SELECT COUNT(*) FROM failure_charges AS c, unnest(c.charges) AS x WHERE c.key = @k AND x > " + NOW + " - @w";

    private const string REFUND_SQL =
        "UPDATE failure_charges AS c SET charges = ARRAY(SELECT x FROM unnest(c.charges) AS x WHERE x <> ALL (r.ids)) " +
        "FROM (SELECT k, array_agg(i) AS ids FROM unnest(@keys::TEXT[], @ids::BIGINT[]) AS u(k, i) GROUP BY k) AS r WHERE c.key = r.k";

    private const string SWEEP_SQL =
        "DELETE FROM rate_buckets WHERE tat < " + NOW + "; " +
        "DELETE FROM failure_charges WHERE last_at < " + NOW + " - @w OR cardinality(charges) = 0";

    private static readonly TimeSpan SWEEP_EVERY = TimeSpan.FromMinutes(1);

    private readonly NpgsqlDataSource mSource;
    private readonly TimeSpan mLongestWindow;
    private readonly ILogger mLog;
    private readonly CancellationTokenSource mStop = new();
    private readonly SemaphoreSlim mRefundsWaiting = new(0);
    private readonly object mLock = new();
    private List<(string Key, long Charge)> mRefunds = [];
    private TaskCompletionSource mRefundsDone = NewDone();
    private bool mStopped;
    private Task mRefundLoop = Task.CompletedTask;
    private Task mSweepLoop = Task.CompletedTask;

    public SharedLimitStore(NpgsqlDataSource source, TimeSpan longestWindow, ILogger log)
    {
        mSource = source;
        mLongestWindow = longestWindow;
        mLog = log;
    }

    private static TaskCompletionSource NewDone() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Start()
    {
        mRefundLoop = Task.Run(RefundLoopAsync);
        mSweepLoop = Task.Run(SweepLoopAsync);
    }

    /// <summary>Takes <paramref name="count"/> (at most <paramref name="burst"/>) from a token bucket of
    /// <paramref name="burst"/> refilled one per <paramref name="interval"/>, all or nothing. Answers whether they
    /// were taken and, when refused, how long until they would be.</summary>
    public async Task<(bool Taken, TimeSpan? EmptyFor)> TakeAsync(string key, TimeSpan interval, int burst, int count)
    {
        long intervalUs = Math.Max(1L, interval.Ticks / 10);
        await using NpgsqlCommand cmd = mSource.CreateCommand(TAKE_SQL);
        cmd.Parameters.AddWithValue("k", key);
        cmd.Parameters.AddWithValue("t", intervalUs * Math.Clamp(count, 1, Math.Max(1, burst)));
        cmd.Parameters.AddWithValue("burst", intervalUs * Math.Max(1, burst));
        object? answer = await cmd.ExecuteScalarAsync();
        if (answer is not long waitUs)
        {
            return (false, null);
        }

        return waitUs < 0 ? (true, null) : (false, TimeSpan.FromTicks(waitUs * 10));
    }

    /// <summary>Reserves a place of a failure window; answers the charge, or null when the window is full.</summary>
    public async Task<long?> BeginAsync(string key, int limit, TimeSpan window)
    {
        if (limit <= 0)
        {
            return null;
        }

        await using NpgsqlCommand cmd = mSource.CreateCommand(BEGIN_SQL);
        cmd.Parameters.AddWithValue("k", key);
        cmd.Parameters.AddWithValue("w", window.Ticks / 10);
        cmd.Parameters.AddWithValue("limit", (long)limit);
        return await cmd.ExecuteScalarAsync() is long charge ? charge : null;
    }

    /// <summary>Whether the key's window has room, without taking a place.</summary>
    public async Task<bool> IsUnderAsync(string key, int limit, TimeSpan window)
    {
        if (limit <= 0)
        {
            return false;
        }

        await using NpgsqlCommand cmd = mSource.CreateCommand(UNDER_SQL);
        cmd.Parameters.AddWithValue("k", key);
        cmd.Parameters.AddWithValue("w", window.Ticks / 10);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync()) < limit;
    }

    /// <summary>Counts a failure of a check that held no place; a failed statement is logged, never thrown.</summary>
    public async Task CountFailureAsync(string key, TimeSpan window)
    {
        try
        {
            await using NpgsqlCommand cmd = mSource.CreateCommand(ADD_CHARGE_SQL);
            cmd.Parameters.AddWithValue("k", key);
            cmd.Parameters.AddWithValue("w", window.Ticks / 10);
            await cmd.ExecuteNonQueryAsync();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            mLog.LogWarning("Could not count a failed sign-in check: {Error}", e.Message);
        }
    }

    /// <summary>
    /// Gives a place back. Places given back at the same time go in one statement; the answer completes once the
    /// place is free again (or could not be freed: that is logged, never thrown), so the caller's next check sees it.
    /// </summary>
    public Task RefundAsync(string key, long charge)
    {
        lock (mLock)
        {
            if (mStopped)
            {
                return Task.CompletedTask;
            }

            mRefunds.Add((key, charge));
            if (mRefunds.Count == 1)
            {
                mRefundsWaiting.Release();
            }

            return mRefundsDone.Task;
        }
    }

    private async Task RefundLoopAsync()
    {
        CancellationToken stop = mStop.Token;
        List<(string Key, long Charge)> batch = [];
        while (true)
        {
            try
            {
                await mRefundsWaiting.WaitAsync(stop);
            }
            catch (OperationCanceledException)
            {
                // Stopping: what is still queued is given back below, once.
            }
            TaskCompletionSource done;
            lock (mLock)
            {
                (batch, mRefunds) = (mRefunds, batch);
                done = mRefundsDone;
                mRefundsDone = NewDone();
                if (stop.IsCancellationRequested)
                {
                    mStopped = true;
                }
            }
            if (batch.Count > 0)
            {
                await GiveBackAsync(batch);
            }

            batch.Clear();
            done.TrySetResult();
            if (stop.IsCancellationRequested)
            {
                return;
            }
        }
    }

    private async Task GiveBackAsync(List<(string Key, long Charge)> batch)
    {
        try
        {
            await using NpgsqlCommand cmd = mSource.CreateCommand(REFUND_SQL);
            cmd.Parameters.AddWithValue("keys", batch.Select(r => r.Key).ToArray());
            cmd.Parameters.AddWithValue("ids", batch.Select(r => r.Charge).ToArray());
            await cmd.ExecuteNonQueryAsync();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            // Those places stay taken until their window ends: stricter, never looser.
            mLog.LogWarning("Could not give back {Count} sign-in check places: {Error}", batch.Count, e.Message);
        }
    }

    private async Task SweepLoopAsync()
    {
        using var timer = new PeriodicTimer(SWEEP_EVERY);
        try
        {
            while (await timer.WaitForNextTickAsync(mStop.Token))
            {
                try
                {
                    await using NpgsqlCommand cmd = mSource.CreateCommand(SWEEP_SQL);
                    cmd.Parameters.AddWithValue("w", mLongestWindow.Ticks / 10);
                    await cmd.ExecuteNonQueryAsync(mStop.Token);
                }
                catch (NpgsqlException e)
                {
                    mLog.LogWarning("Could not sweep old rate-limit rows: {Error}", e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await mStop.CancelAsync();
        try
        {
            await Task.WhenAll(mRefundLoop, mSweepLoop).WaitAsync(TimeSpan.FromSeconds(3));
        }
        catch (TimeoutException)
        {
            mLog.LogWarning("Stopped before the last sign-in check places were given back; they free up when their window ends");
        }
        mStop.Dispose();
        mRefundsWaiting.Dispose();
    }
}
