using Hexlords.Backend;
using Hexlords.Engine;
using Hexlords.Game;

namespace Hexlords.Desktop.Play;

/// <summary>
/// The window's game backend: the one given by address, or one hosted in this process over a SQLite file in
/// the data folder, started on a worker thread so the first frame does not wait for it. Once the address is
/// known the game's cloud client connects to it. A backend that cannot start or does not answer is logged once
/// and shown on the status line; the game goes on without it, and a backend that does not answer is tried again
/// every <see cref="RETRY_SECONDS"/> until it does.
/// </summary>
public sealed class BackendConnection : IDisposable
{
    public const string STATUS_TOPIC = "backend";
    public const string DATABASE_FILE = "backend.db";
    public const string CLOUD_OBJECT = "Cloud";
    /// <summary>How long the client may take to reach the backend before the status line says it does not answer.</summary>
    public const float ANSWER_SECONDS = 8f;
    /// <summary>Between tries to reach a backend that did not answer; a try costs one small request.</summary>
    public const float RETRY_SECONDS = 5f;

    private const string ANSWER_TIMER = "BackendAnswer";
    private const string RETRY_TIMER = "BackendRetry";
    private static readonly TimeSpan STOP_TIMEOUT = TimeSpan.FromSeconds(10);

    private readonly App mApp;
    private readonly StatusLine mStatus;
    private readonly CloudSettings mSettings;
    private readonly CloudServer mCloud;
    private Task<BackendHost>? mStarting;
    private bool mDisposed;

    private BackendConnection(App app, StatusLine status)
    {
        mApp = app;
        mStatus = status;
        GameObject cloud = app.Scene.CreateObject(CLOUD_OBJECT);
        mSettings = cloud.AddComponent<CloudSettings>();
        mCloud = cloud.AddComponent<CloudServer>();
        mCloud.CloudInitialized += _ =>
        {
            mStatus.Clear(STATUS_TOPIC);
            mApp.Timers.Cancel(this, RETRY_TIMER);
        };
    }

    /// <summary>The client of the backend (signed in once <see cref="CloudServer.IsLoggedIn"/>).</summary>
    public CloudServer Cloud => mCloud;

    /// <summary>The backend this window hosts, once it has started.</summary>
    public BackendHost? HostedBackend => mStarting is { IsCompletedSuccessfully: true } task ? task.Result : null;

    /// <summary>Connects to <paramref name="url"/>, or with none hosts the backend in this process first.</summary>
    public static BackendConnection Start(App app, StatusLine status, string? url)
    {
        var connection = new BackendConnection(app, status);
        if (url != null)
        {
            connection.ConnectTo(url);
        }
        else
        {
            connection.HostInProcess();
        }
        return connection;
    }

    private void HostInProcess()
    {
        string database = mApp.DataFolder.File(DATABASE_FILE);
        var log = new BackendLog(mApp.Log);
        mStarting = Task.Run(() => EmbeddedBackend.StartAsync(database, log));
        App app = mApp;
        mStarting.ContinueWith(task => app.MainThreadQueue.Post(() => OnHostStarted(task)), TaskScheduler.Default);
    }

    private void OnHostStarted(Task<BackendHost> task)
    {
        if (mDisposed)
        {
            return;
        }
        if (!task.IsCompletedSuccessfully)
        {
            Exception error = task.Exception?.GetBaseException() ?? new OperationCanceledException();
            mApp.Log.Error($"[Backend] the game backend could not start over {DATABASE_FILE}: {error.GetType().Name}: {error.Message}");
            mStatus.Set(STATUS_TOPIC, "The game backend could not start — playing without it (see hexlords.log)");
            return;
        }
        mApp.Log.Info($"[Backend] hosting the game backend on {task.Result.BaseUrl} ({task.Result.StorageKind})");
        ConnectTo(task.Result.BaseUrl.AbsoluteUri);
    }

    private void ConnectTo(string url)
    {
        // The profile's connection watchdog also connects once it sees the address; the cloud client makes one
        // connection of the two (a second call while one is under way does nothing).
        mSettings.BackendUrl = url;
        mCloud.ConnectToBackEnd();
        // The cloud client says in the log when the backend cannot be reached; the player sees it here.
        mApp.Timers.Schedule(this, ANSWER_TIMER, ANSWER_SECONDS, () =>
        {
            if (!mCloud.IsCloudInitialized)
            {
                mStatus.Set(STATUS_TOPIC, $"The game backend at {url} does not answer — playing without it");
            }
        });
        mApp.Timers.ScheduleRepeating(this, RETRY_TIMER, RETRY_SECONDS, RETRY_SECONDS, () =>
        {
            if (!mCloud.IsCloudInitialized)
            {
                mCloud.ConnectToBackEnd();
            }
        });
    }

    /// <summary>Stops the hosted backend (waiting for it to finish starting if it has not yet).</summary>
    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }
        mDisposed = true;
        mApp.Timers.Cancel(this, ANSWER_TIMER);
        mApp.Timers.Cancel(this, RETRY_TIMER);
        Task<BackendHost>? starting = mStarting;
        if (starting == null)
        {
            return;
        }
        try
        {
            if (!starting.Wait(STOP_TIMEOUT))
            {
                mApp.Log.Warning("[Backend] the game backend was still starting at exit; leaving it");
                return;
            }
            if (!starting.Result.DisposeAsync().AsTask().Wait(STOP_TIMEOUT))
            {
                mApp.Log.Warning("[Backend] the game backend did not stop in time");
            }
        }
        catch (AggregateException exception)
        {
            // A backend that never started has nothing to stop; one that fails to stop is only logged.
            mApp.Log.Warning("[Backend] stopping the game backend: " + exception.GetBaseException().Message);
        }
    }
}
