using Microsoft.Extensions.Logging;
using Npgsql;

namespace Hexlords.Backend.Storage;

/// <summary>
/// Hears the events other instances store (PostgreSQL LISTEN on one connection of its own) and wakes this
/// instance's polls on them. While the connection is down, the hub falls back to re-reading every second; when it
/// is back, every waiting poll re-reads once, so an event stored meanwhile is never left waiting.
/// </summary>
/// <remarks>
/// Lifecycle: <see cref="StartAsync"/> connects once before the instance serves (a failure there is logged and
/// retried in the background), then listens until <see cref="DisposeAsync"/>.
/// </remarks>
internal sealed class EventNotifications : IAsyncDisposable
{
    private static readonly TimeSpan RETRY = TimeSpan.FromSeconds(1);

    // A connection that went silent is noticed by a ping after this long without a notification.
    private static readonly TimeSpan PING_AFTER = TimeSpan.FromSeconds(30);

    private readonly NpgsqlDataSource mSource;
    private readonly EventHub mHub;
    private readonly ILogger mLog;
    private readonly CancellationTokenSource mStop = new();
    private NpgsqlConnection? mConnection;
    private Task mLoop = Task.CompletedTask;
    private bool mWarned;

    public EventNotifications(NpgsqlDataSource source, EventHub hub, ILogger log)
    {
        mSource = source;
        mHub = hub;
        mLog = log;
    }

    public async Task StartAsync(CancellationToken ct)
    {
        try
        {
            await ConnectAsync(ct);
        }
        catch (NpgsqlException e)
        {
            Lost(e);
        }
        mLoop = Task.Run(ListenLoopAsync);
    }

    private async Task ConnectAsync(CancellationToken ct)
    {
        NpgsqlConnection connection = await mSource.OpenConnectionAsync(ct);
        try
        {
            connection.Notification += (_, e) => Heard(e.Payload);
            await using (var listen = new NpgsqlCommand("LISTEN " + PostgresDialect.EVENTS_CHANNEL, connection))
            {
                await listen.ExecuteNonQueryAsync(ct);
            }
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
        mConnection = connection;
        mHub.Hearing = true;
        if (mWarned)
        {
            mLog.LogInformation("Hearing other instances' events again");
            mWarned = false;
        }
        mHub.SignalAll();
    }

    private void Heard(string payload)
    {
        int slash = payload.IndexOf('/');
        if (slash > 0)
        {
            mHub.Signal(payload[..slash], payload[(slash + 1)..]);
        }
    }

    private async Task ListenLoopAsync()
    {
        CancellationToken stop = mStop.Token;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (mConnection == null)
                {
                    await ConnectAsync(stop);
                }
                if (!await mConnection!.WaitAsync(PING_AFTER, stop))
                {
                    await using var ping = new NpgsqlCommand("SELECT 1", mConnection);
                    await ping.ExecuteScalarAsync(stop);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException or TimeoutException)
            {
                Lost(e);
                await DropConnectionAsync();
                try
                {
                    await Task.Delay(RETRY, stop);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        }
    }

    private void Lost(Exception e)
    {
        mHub.Hearing = false;
        // Polls waiting on the long safety net wait again on the short one.
        mHub.SignalAll();
        if (!mWarned)
        {
            mLog.LogWarning("Not hearing other instances' events ({Error}); polls re-read every second until the database answers", e.Message);
            mWarned = true;
        }
    }

    private async Task DropConnectionAsync()
    {
        NpgsqlConnection? connection = mConnection;
        mConnection = null;
        if (connection != null)
        {
            try
            {
                await connection.DisposeAsync();
            }
            catch (Exception e) when (e is NpgsqlException or IOException)
            {
                // Already broken; nothing more to close.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await mStop.CancelAsync();
        try
        {
            await mLoop.WaitAsync(TimeSpan.FromSeconds(3));
        }
        catch (TimeoutException)
        {
            // The connection is closed below all the same.
        }
        await DropConnectionAsync();
        mStop.Dispose();
    }
}
