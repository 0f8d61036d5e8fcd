using System.Text.Json;
using System.Text.Json.Nodes;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The cloud backend client behind <see cref="BackEnd"/>: a device-bound anonymous account (id and secret in
/// the credential store, the id also in the stored settings), session resume, the new account's first data,
/// server batches for purchases and flags, balance transactions, achievements and the game-wide values. Every
/// result is handled on the main thread (posted through the app's queue); every failure is logged and changes
/// nothing. The gamer secret never appears in a log line.
/// </summary>
/// <remarks>
/// The account is never given up lightly: its id is read from beside its secret, so a lost or damaged settings
/// file costs nothing; a stored session is replaced by a new account only when the backend refused it, never
/// because the backend could not be reached; and no new account is made where the credential store cannot keep
/// it. A backend that cannot be reached is reported once; later tries (<see cref="ConnectToBackEnd"/>, called
/// again by the host) stay quiet until one succeeds.
/// </remarks>
public sealed partial class CloudServer : BackEnd
{
    public const int RETRY_DELAY_MS = 1000;
    public const string GAMER_ID_KEY = "GamerID_prod_mobile";
    public const string GAMER_SECRET_KEY = "GamerSecret_prod_mobile";
    public const string PRIVATE_DOMAIN = "private";
    public const string FACEBOOK_NETWORK = "facebook";

    private const string NEEDS_CLOUD = "] You need an initialized Cloud instance to use this feature";
    private const string NEEDS_GAMER = "] You need an initialized Cloud instance and a logged in gamer to use this feature";

    private CloudSettings? mSettings;
    private CloudClient? mCloud;
    private CloudGamer? mGamer;
    private CloudEventLoop? mEventLoop;
    private bool mFirstEnableDone;
    private bool mConnecting;
    private bool mUnreachableReported;

    /// <summary>Local copy of the gamer's data in the domain "private": {"fs": {...}, "balance": {...}}.</summary>
    public JsonObject? gamerPrivateData;

    /// <summary>Card ids of the card catalogue in catalogue order; the card catalogue fills it when it loads.</summary>
    public IReadOnlyList<string> CardIds = Array.Empty<string>();

    public event Action<CloudClient>? CloudInitialized;
    public event Action<CloudGamer>? LoggedIn;
    public event Action? LoggedOut;

    public bool IsCloudInitialized => mCloud != null;

    /// <summary>The signed-in gamer, or none.</summary>
    public CloudGamer? Gamer => mGamer;

    public override bool IsLoggedIn() => mCloud != null && mGamer != null;

    public override bool IsConfigured => mSettings != null && Uri.TryCreate(mSettings.BackendUrl, UriKind.Absolute, out _);

    public override bool IsGuest() => !IsLoggedIn() || mGamer!.Network == CloudGamer.ANONYMOUS_NETWORK;

    public override string SignedInAddress =>
        mGamer != null && mGamer.Network == EmailSignIn.NETWORK && mGamer.Properties["networkid"] is JsonValue id
            && id.TryGetValue(out string? address) ? address : "";

    protected override void OnEnable()
    {
        if (mFirstEnableDone)
        {
            return;
        }

        mFirstEnableDone = true;
        CloudInitialized += _ => AutoLogin();
        LoggedIn += OnGamerLoggedIn;
        LoggedOut += OnGamerLoggedOut;
        mSettings = App.Singletons.Get<CloudSettings>() ?? Scene.FindComponent<CloudSettings>();
        if (mSettings == null)
        {
            App.Log.Error("[Cloud:Start] The backend client's scene object (CloudSettings) is missing");
        }
        // Unhandled errors: every result handler below runs inside Guard, which reports through LogUnhandledException.
    }

    protected override void OnDestroy()
    {
        mEventLoop?.Stop();
        mCloud?.Dispose();
        base.OnDestroy();
    }

    // ---- connecting and signing in ----

    public override void ConnectToBackEnd()
    {
        if (mCloud != null)
        {
            AutoLogin();
            return;
        }
        if (mConnecting)
        {
            return;
        }

        if (mSettings == null || !Uri.TryCreate(mSettings.BackendUrl, UriKind.Absolute, out Uri? url))
        {
            LoginAnonymously();
            App.Log.Error("[Cloud:Start] Exception ›› no backend address is set");
            return;
        }
        mConnecting = true;
        var client = new CloudClient(url, mSettings.HttpHandler, mSettings.Delay);
        Call("[Cloud:Start]", ct => Done(client.CheckAsync(ct)), _ =>
        {
            mConnecting = false;
            Info("[Cloud:Start] GetCloud success");
            mCloud = client;
            client.FailedRequestHandler = RetryFailedRequestOnce;
            CloudInitialized?.Invoke(client);
        }, e =>
        {
            mConnecting = false;
            client.Dispose();
            if (!IsUnreachable(e))
            {
                LogError("[Cloud:Start]", e);
                return;
            }
            // Down, not refusing: say it once; the host tries again and a later success is logged as usual.
            if (mUnreachableReported)
            {
                App.Log.Debug("[Cloud:Start] the game backend is still unreachable: " + e.Message);
                return;
            }
            mUnreachableReported = true;
            App.Log.Warning("[Cloud:Start] the game backend at " + url.AbsoluteUri + " is unreachable (" + e.Message + "); playing without it and trying again quietly");
        });
    }

    /// <summary>No answer at all, or a server failure: the backend is down or on its way, not refusing us.</summary>
    private static bool IsUnreachable(Exception e) =>
        e is HttpRequestException or TaskCanceledException or TimeoutException or IOException || e is CloudError { HttpStatus: >= 500 };

    private void AutoLogin()
    {
        string id = StoredGamerId();
        string? secret = App.Credentials.Get(GAMER_SECRET_KEY);
        GamerId = id;
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(secret))
        {
            LoginAnonymously();
        }
        else
        {
            ResumeSession(id, secret);
        }
    }

    /// <summary>
    /// The account's id as kept beside its secret, which is what signs in (the secret works with its own id only);
    /// the copy in the stored settings is put back when it was lost. Installs that kept the id only in the
    /// settings still have it there.
    /// </summary>
    private string StoredGamerId()
    {
        string? kept = App.Credentials.Get(GAMER_ID_KEY);
        string set = App.Settings.GetString(GAMER_ID_KEY);
        if (string.IsNullOrEmpty(kept))
        {
            return set;
        }

        if (set != kept)
        {
            App.Log.Info("[Cloud:AutoLogin] gamer id " + kept + " restored from the credential store");
            App.Settings.SetString(GAMER_ID_KEY, kept);
            App.Settings.Save();
        }
        return kept;
    }

    private void ResumeSession(string id, string secret)
    {
        CloudClient? cloud = mCloud;
        if (cloud == null)
        {
            App.Log.Error("[Cloud:ResumeSession" + NEEDS_CLOUD);
            return;
        }
        Call("[Cloud:ResumeSession]", ct => cloud.ResumeSessionAsync(id, secret, ct), gamer =>
        {
            Info("[Cloud:ResumeSession] Resume session success ›› Logged In Gamer: " + gamer.GamerId);
            LoggedIn?.Invoke(gamer);
            GetFeaturedYoutuber();
            GetCatalogItems();
            GetLastVersion();
            DoLoadData();
        }, e =>
        {
            LogError("[Cloud:ResumeSession]", e);
            // Only a refusal gives the stored account up; when the backend failed on the way, the account is kept
            // for the next try instead of being replaced by a new one.
            if (e is CloudError { HttpStatus: >= 400 and < 500 })
            {
                LoginAnonymously();
            }
        });
    }

    private void LoginAnonymously()
    {
        CloudClient? cloud = mCloud;
        if (cloud == null)
        {
            App.Log.Error("[Cloud:LoginAnonymously" + NEEDS_CLOUD);
            return;
        }
        if (!App.Credentials.CanStore)
        {
            // A new account each start would be lost each time: nothing can remember it (the store said why).
            App.Log.Error("[Cloud:LoginAnonymously] no new account: the credential store cannot keep it (" + App.Credentials.FilePath + ")");
            return;
        }
        Call("[Cloud:LoginAnonymously]", ct => cloud.LoginAnonymouslyAsync(ct), gamer =>
        {
            Info("[Cloud:LoginAnonymously] Login anonymously success ›› Logged In Gamer: " + gamer.GamerId);
            LoggedIn?.Invoke(gamer);
            GetCatalogItems();
            NewLogin();
        });
    }

    private void OnGamerLoggedIn(CloudGamer gamer)
    {
        mEventLoop?.Stop();
        mGamer = gamer;
        App.Credentials.Set([(GAMER_ID_KEY, gamer.GamerId), (GAMER_SECRET_KEY, gamer.GamerSecret)]);
        App.Settings.SetString(GAMER_ID_KEY, gamer.GamerId);
        App.Settings.Save();
        GamerId = gamer.GamerId;
        App app = App;
        mEventLoop = mCloud!.StartEventLoop(gamer, PRIVATE_DOMAIN, message =>
            app.MainThreadQueue.Post(() => CloudEventLine.Write(app.Log, message)));
        JsonObject? domain = (gamer.Properties["domains"] as JsonArray)?.OfType<JsonObject>()
            .FirstOrDefault(d => d["domain"]?.GetValueKind() == JsonValueKind.String && d["domain"]!.GetValue<string>() == PRIVATE_DOMAIN);
        if (domain != null)
        {
            gamerPrivateData = (JsonObject)domain.DeepClone();
        }

        gamerPrivateData ??= new JsonObject();
        JsonObject fs = Child(gamerPrivateData, "fs");
        fs["Skins"] ??= "";
        fs["NoAds"] ??= "";
        Child(gamerPrivateData, "balance")["Gems"] ??= 0;
        OnLogin();
    }

    public override void LogOut()
    {
        Info("[Cloud:LogOut] Logout");
        (CloudClient? cloud, CloudGamer? gamer) = (mCloud, mGamer);
        if (cloud == null || gamer == null)
        {
            App.Log.Error("[Cloud:LogOut" + NEEDS_GAMER);
            return;
        }
        Call("[Cloud:LogOut]", ct => cloud.LogoutAsync(gamer, ct), answer =>
        {
            Info("[Cloud:LogOut] Logout success ›› Successful: " + (answer["done"]?.ToJsonString() ?? "false"));
            mGamer = null;
            LoggedOut?.Invoke();
        });
    }

    private void OnGamerLoggedOut()
    {
        App.Settings.DeleteKey(GAMER_ID_KEY);
        App.Settings.Save();
        App.Credentials.Delete(GAMER_SECRET_KEY);
        App.Credentials.Delete(GAMER_ID_KEY);
        mEventLoop?.Stop();
        mEventLoop = null;
        mGamer = null;
        gamerPrivateData = null;
        AutoLogin();
    }

    // ---- plumbing ----

    /// <summary>Starts a call off the main thread and handles its end on the main thread.</summary>
    private void Call<T>(string tag, Func<CancellationToken, Task<T>> start, Action<T> onResult, Action<Exception>? onError = null)
    {
        App app = App;
        Task<T> task;
        try
        {
            task = start(CancellationToken.None);
        }
        catch (Exception e)
        {
            task = Task.FromException<T>(e);
        }
        task.ContinueWith(t => app.MainThreadQueue.Post(() =>
        {
            if (IsDestroyed)
            {
                return;
            }

            if (t.IsCompletedSuccessfully)
            {
                Guard(() => onResult(t.Result));
            }
            else
            {
                Exception error = t.Exception?.GetBaseException() ?? new OperationCanceledException();
                Guard(() =>
                {
                    if (onError != null)
                    {
                        onError(error);
                    }
                    else
                    {
                        LogError(tag, error);
                    }
                });
            }
        }), TaskScheduler.Default);
    }

    private static async Task<bool> Done(Task task)
    {
        await task;
        return true;
    }

    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            LogUnhandledException(e);
        }
    }

    private void LogUnhandledException(Exception e)
    {
        App.Log.Warning("[Cloud:LogUnhandledException] Unhandled exception -›");
        LogError("[Cloud:LogUnhandledException]", e);
    }

    /// <summary>Logs an error of a call: a refusal with its status, code, text and server data; anything else as it is.</summary>
    private void LogError(string tag, Exception e)
    {
        if (e is CloudError ce)
        {
            string line = tag + " Exception ›› (" + ce.HttpStatus + ") " + ce.Code + ": " + ce.Text;
            if (ce.ServerData is { Count: > 0 })
            {
                line += " ›› " + ce.ServerData.ToJsonString();
            }

            App.Log.Error(line);
        }
        else
        {
            App.Log.Error(tag + " Exception ›› " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>Failed-request handler of the cloud handle: one retry after <see cref="RETRY_DELAY_MS"/>, then abort.
    /// Runs on the request's thread; it only logs and marks the request.</summary>
    private int? RetryFailedRequestOnce(CloudFailedRequest request)
    {
        if (!request.Retried)
        {
            App.Log.Warning("[Cloud:RetryFailedRequestOnce] HTTP request failed ›› Retry in " + RETRY_DELAY_MS + "ms (" + request.Url + ")");
            request.Retried = true;
            return RETRY_DELAY_MS;
        }
        App.Log.Error("[Cloud:RetryFailedRequestOnce] HTTP request failed ›› Abort (" + request.Url + ")");
        return null;
    }

    private void Info(string line)
    {
        if (mLog)
        {
            App.Log.Info(line);
        }
    }

    /// <summary>The signed-in gamer and the cloud handle, or false after logging that the operation needs them.</summary>
    private bool NeedGamer(string operation, out CloudClient cloud, out CloudGamer gamer)
    {
        cloud = mCloud!;
        gamer = mGamer!;
        if (mCloud != null && mGamer != null)
        {
            return true;
        }

        App.Log.Error("[Cloud:" + operation + NEEDS_GAMER);
        return false;
    }

    private static JsonObject Child(JsonObject parent, string name)
    {
        if (parent[name] is JsonObject o)
        {
            return o;
        }

        var created = new JsonObject();
        parent[name] = created;
        return created;
    }
}
