using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Globalization;
using Hexlords.Backend.Endpoints;
using Hexlords.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;

namespace Hexlords.Backend;

/// <summary>
/// One running backend service: the HTTP endpoints over a store, started in the calling process. The
/// executable, the desktop game and the tests all host it through <see cref="StartAsync"/>.
/// </summary>
/// <remarks>
/// Lifecycle: <see cref="StartAsync"/> opens the store, then listens. A stop (<see cref="DisposeAsync"/>, or SIGTERM
/// and Ctrl+C with <see cref="BackendOptions.HandleSignals"/>) first turns /health/ready false and ends the long
/// polls, keeps answering for <see cref="BackendOptions.ShutdownDrain"/>, lets running requests finish within
/// <see cref="BackendOptions.ShutdownTimeout"/>, closes the store and logs its final line.
/// </remarks>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication mApp;
    private readonly BackendContext mContext;
    private readonly EventNotifications? mNotifications;
    private readonly long mStarted = Stopwatch.GetTimestamp();
    private int mDisposed;

    private BackendHost(WebApplication app, BackendContext context, EventNotifications? notifications, Uri baseUrl)
    {
        mApp = app;
        mContext = context;
        mNotifications = notifications;
        BaseUrl = baseUrl;
    }

    /// <summary>Address of the first listener, ending in "/".</summary>
    public Uri BaseUrl { get; }

    /// <summary>"sqlite" or "postgresql".</summary>
    public string StorageKind => mContext.Store.Kind;

    /// <summary>Where a damaged database was moved before this instance started a new one, or null.</summary>
    public string? SetAsideDatabase { get; private init; }

    internal BackendStore Store => mContext.Store;

    /// <summary>Connections open now.</summary>
    internal long OpenConnections => mContext.Connections.Open;

    /// <summary>Event streams with a poll waiting on them.</summary>
    internal int EventWaiters => mContext.Events.WaiterCount;

    /// <summary>Opens the store (creating or upgrading its schema), reads the seed files and starts listening.</summary>
    public static async Task<BackendHost> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        var seed = SeedData.Load(options.SeedFolder);
        ForwardedHeadersOptions? forwarding = TrustedProxies.Options(options.TrustedProxies);
        var connections = new ConnectionLimit(options);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        ConfigureLogging(builder, options);
        ConfigureKestrel(builder, options, connections);
        if (!options.HandleSignals)
        {
            builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        }

        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = options.ShutdownTimeout);
        builder.Services.AddSingleton(options);
        builder.Services.AddHostedService<ShutdownDrain>();
        // This instance's meters only: several instances may share a process (the tests run many at once).
        IMeterFactory? ownMeters = null;
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter(BackendMetrics.METER, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "System.Runtime", "Npgsql")
            .AddView(instrument => instrument.Meter.Scope is IMeterFactory scope && scope != ownMeters ? MetricStreamConfiguration.Drop : null)
            .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        WebApplication app = builder.Build();
        ownMeters = app.Services.GetRequiredService<IMeterFactory>();
        ILogger log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Hexlords.Backend");
        BackendStore? store = null;
        SharedLimitStore? sharedLimits = null;
        BackendContext? context = null;
        EventNotifications? notifications = null;
        try
        {
            string? setAside;
            (store, setAside) = await StoreOpener.OpenAsync(options, connections.StoreConnections, log, ct);
            IHostApplicationLifetime lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
            var metrics = new BackendMetrics(ownMeters, connections);
            store.Metrics = metrics;
            // Instances over one PostgreSQL database share their limits and hear each other's events there.
            var postgres = store as PostgresStore;
            if (postgres != null && options.ShareLimits)
            {
                sharedLimits = new SharedLimitStore(postgres.Source, options.LoginFailureWindow, log);
                sharedLimits.Start();
            }
            context = new BackendContext(options, store, seed, log, connections, metrics, lifetime.ApplicationStopping, sharedLimits);
            if (postgres != null)
            {
                metrics.ObserveEventHearing(context.Events);
                notifications = new EventNotifications(postgres.Source, context.Events, log);
                await notifications.StartAsync(ct);
            }
            if (forwarding != null)
            {
                app.UseForwardedHeaders(forwarding);
            }

            app.Use((ctx, next) => RequestPipeline.HandleAsync(context, ctx, next));
            ApiRoutes.Map(app, context);
            await app.StartAsync(ct);
            string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            log.LogInformation("Backend listening on {Address} over {Storage}", address, store.Kind);
            log.LogInformation("Connections capped at {Max} (open-file limit {Limit}, database connections {Store}); requests shed above {Shed}; trusted proxies: {Proxies}",
                connections.Max, connections.OpenFileLimit?.ToString(CultureInfo.InvariantCulture) ?? "unknown",
                store.MaxConnections?.ToString(CultureInfo.InvariantCulture) ?? "the driver's pool", connections.ShedAbove,
                forwarding == null ? "none" : options.TrustedProxies);
            return new BackendHost(app, context, notifications, new Uri(address.TrimEnd('/') + "/")) { SetAsideDatabase = setAside };
        }
        catch
        {
            if (notifications != null)
            {
                await notifications.DisposeAsync();
            }

            if (context != null)
            {
                await context.DisposeAsync();
            }
            else if (sharedLimits != null)
            {
                await sharedLimits.DisposeAsync();
            }

            if (store != null)
            {
                await store.DisposeAsync();
            }

            await app.DisposeAsync();
            throw;
        }
    }

    private static void ConfigureLogging(WebApplicationBuilder builder, BackendOptions options)
    {
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // The framework's per-request lines are noise at this level; ours say what happened.
        if (options.MinimumLogLevel >= LogLevel.Information)
        {
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        }

        if (options.ConsoleLog && options.JsonLogs)
        {
            builder.Logging.AddJsonConsole(o =>
            {
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        }
        else if (options.ConsoleLog)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        }
        foreach (ILoggerProvider provider in options.LoggerProviders)
        {
            builder.Logging.AddProvider(provider);
        }
    }

    private static void ConfigureKestrel(WebApplicationBuilder builder, BackendOptions options, ConnectionLimit connections)
    {
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            // Our own reader enforces MaxBodyBytes with a clear 413; Kestrel's wider cap lets it drain a
            // somewhat larger body so the client reads that answer instead of a reset connection.
            k.Limits.MaxRequestBodySize = Math.Max(1 << 20, 4L * options.MaxBodyBytes);
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
            k.ConfigureEndpointDefaults(listen => listen.Use(next => async connection =>
            {
                connections.Opened();
                try
                {
                    await next(connection);
                }
                finally
                {
                    connections.Closed();
                }
            }));
        });
        // Kestrel's own connection limit would accept and then close; the gate keeps the excess in the backlog.
        ServiceDescriptor transport = builder.Services.Last(d => d.ServiceType == typeof(IConnectionListenerFactory));
        builder.Services.Remove(transport);
        builder.Services.AddSingleton<IConnectionListenerFactory>(sp => new GatedListenerFactory(
            transport.ImplementationInstance as IConnectionListenerFactory
                ?? transport.ImplementationFactory?.Invoke(sp) as IConnectionListenerFactory
                ?? (IConnectionListenerFactory)ActivatorUtilities.CreateInstance(sp, transport.ImplementationType!),
            connections));
    }

    /// <summary>Completes when a stop has begun: SIGTERM or Ctrl+C (with <see cref="BackendOptions.HandleSignals"/>).</summary>
    public Task WaitForShutdownAsync()
    {
        var stopping = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        mContext.Stopping.Register(() => stopping.TrySetResult());
        return stopping.Task;
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref mDisposed, 1) != 0)
        {
            return;
        }

        try
        {
            // Stopping first (ready false, polls answered), as a signal does, then the drain and the server.
            mApp.Services.GetRequiredService<IHostApplicationLifetime>().StopApplication();
            using var timeout = new CancellationTokenSource(mContext.Options.ShutdownDrain + mContext.Options.ShutdownTimeout + TimeSpan.FromSeconds(2));
            await mApp.StopAsync(timeout.Token);
        }
        finally
        {
            if (mNotifications != null)
            {
                await mNotifications.DisposeAsync();
            }

            await mContext.DisposeAsync();
            await mContext.Store.DisposeAsync();
            mContext.Log.LogInformation("Backend stopped after {Uptime:F0} s; {Requests} requests answered",
                Stopwatch.GetElapsedTime(mStarted).TotalSeconds, mContext.Metrics.RequestsAnswered);
            await mApp.DisposeAsync();
        }
    }
}
