using System.Diagnostics;
using Hexlords.Backend;
using Hexlords.Engine;

namespace Hexlords.Game.Tests.Services;

/// <summary>
/// A real backend on loopback (fresh SQLite file) and devices that talk to it: each device is an App with a
/// data folder (its stored settings and credentials), a captured log and a <see cref="CloudServer"/>.
/// </summary>
internal sealed class CloudFixture : IAsyncDisposable
{
    private static readonly TimeSpan PUMP_TIMEOUT = TimeSpan.FromSeconds(20);

    private readonly string mFolder;
    private BackendHost? mBackend;

    private CloudFixture(BackendHost host, string folder)
    {
        mBackend = host;
        mFolder = folder;
        BaseUrl = host.BaseUrl;
    }

    /// <summary>The running backend; none while <see cref="StopBackendAsync"/> has it down.</summary>
    public BackendHost Backend => mBackend ?? throw new InvalidOperationException("the backend is down");

    public Uri BaseUrl { get; }

    public static async Task<CloudFixture> StartAsync()
    {
        string folder = Path.Combine(Path.GetTempPath(), "hexlords-cloud-tests", Guid.NewGuid().ToString("N"));
        return new CloudFixture(await StartHostAsync(folder, "http://127.0.0.1:0"), folder);
    }

    private static Task<BackendHost> StartHostAsync(string folder, string urls) =>
        BackendHost.StartAsync(new BackendOptions
        {
            Urls = urls,
            SqlitePath = Path.Combine(folder, "backend.db"),
            ConsoleLog = false,
            SignupsPerMinute = 10_000,
            SignupBurst = 10_000,
        });

    /// <summary>Takes the backend down; devices meet a closed port until <see cref="StartBackendAgainAsync"/>.</summary>
    public async Task StopBackendAsync()
    {
        if (mBackend != null)
        {
            await mBackend.DisposeAsync();
        }

        mBackend = null;
    }

    /// <summary>The backend back on its address, over the same database.</summary>
    public async Task StartBackendAgainAsync() =>
        mBackend = await StartHostAsync(mFolder, BaseUrl.GetLeftPart(UriPartial.Authority));

    /// <summary>A device; two devices made with the same name share their data folder (the same machine later).</summary>
    public Device Device(string name, Action<CloudSettings>? configure = null, IClock? clock = null)
    {
        var capture = new CaptureLogSink();
        var options = new AppOptions { Name = name, DataRoot = Path.Combine(mFolder, name), ConsoleLog = false, FileLog = false, Seed = 7, Clock = clock };
        options.LogSinks.Add(capture);
        var app = App.Create(options);
        GameObject obj = app.Scene.CreateObject("Cloud");
        CloudSettings settings = obj.AddComponent<CloudSettings>();
        settings.BackendUrl = BaseUrl.AbsoluteUri;
        configure?.Invoke(settings);
        CloudServer cloud = obj.AddComponent<CloudServer>();
        return new Device(app, cloud, capture);
    }

    public async ValueTask DisposeAsync()
    {
        await StopBackendAsync();
        try { Directory.Delete(mFolder, true); } catch (IOException) { }
    }

    internal static void Pump(App app, Func<bool> until, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed > PUMP_TIMEOUT)
            {
                Assert.Fail("timed out waiting for " + what);
            }

            app.Step(0.016f);
            Thread.Sleep(2);
        }
    }
}
