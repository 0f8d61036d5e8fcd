using System.Data.Common;
using System.Diagnostics;
using Hexlords.Backend.Endpoints;
using Hexlords.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hexlords.Backend;

/// <summary>
/// One running backend service: the HTTP endpoints over a store, started in the calling process. The
/// executable, the desktop game and the tests all host it through <see cref="StartAsync"/>.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication mApp;
    private readonly BackendContext mContext;

    private BackendHost(WebApplication app, BackendContext context, Uri baseUrl)
    {
        mApp = app;
        mContext = context;
        BaseUrl = baseUrl;
    }

    /// <summary>Address of the first listener, ending in "/".</summary>
    public Uri BaseUrl { get; }

    /// <summary>"sqlite" or "postgresql".</summary>
    public string StorageKind => mContext.Store.Kind;

    internal BackendStore Store => mContext.Store;

    /// <summary>Connections open now.</summary>
    internal long OpenConnections => mContext.Connections.Open;

    /// <summary>Event streams with a poll waiting on them.</summary>
    internal int EventWaiters => mContext.Events.WaiterCount;

    /// <summary>Where a damaged database was moved before this instance started a new one, or null.</summary>
    public string? SetAsideDatabase { get; private init; }

    /// <summary>Opens the store (creating or upgrading its schema), reads the seed files and starts listening.</summary>
    public static async Task<BackendHost> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        var seed = SeedData.Load(options.SeedFolder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // The framework's per-request lines are noise at this level; ours say what happened.
        if (options.MinimumLogLevel >= LogLevel.Information) builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (options.ConsoleLog) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        foreach (var provider in options.LoggerProviders) builder.Logging.AddProvider(provider);
        builder.WebHost.UseUrls(options.Urls);
        var connections = new ConnectionLimit(options);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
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
            // Our own reader enforces MaxBodyBytes with a clear 413; Kestrel's wider cap lets it drain a
            // somewhat larger body so the client reads that answer instead of a reset connection.
            k.Limits.MaxRequestBodySize = Math.Max(1 << 20, 4L * options.MaxBodyBytes);
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
        });
        // Kestrel's own connection limit would accept and then close; the gate keeps the excess in the backlog.
        var transport = builder.Services.Last(d => d.ServiceType == typeof(IConnectionListenerFactory));
        builder.Services.Remove(transport);
        builder.Services.AddSingleton<IConnectionListenerFactory>(sp => new GatedListenerFactory(
            transport.ImplementationInstance as IConnectionListenerFactory
                ?? transport.ImplementationFactory?.Invoke(sp) as IConnectionListenerFactory
                ?? (IConnectionListenerFactory)ActivatorUtilities.CreateInstance(sp, transport.ImplementationType!),
            connections));
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Hexlords.Backend");
        BackendStore? store = null;
        try
        {
            string? setAside;
            (store, setAside) = await OpenStoreAsync(options, log, ct);
            var context = new BackendContext(options, store, seed, log, connections);
            app.Use((ctx, next) => HandleAsync(context, ctx, next));
            OpsEndpoints.Map(app, context);
            AccountEndpoints.Map(app, context);
            GamerEndpoints.Map(app, context);
            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            log.LogInformation("Backend listening on {Address} over {Storage}", address, store.Kind);
            log.LogInformation("Connections capped at {Max} (open-file limit {Limit}); requests shed above {Shed}",
                connections.Max, connections.OpenFileLimit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown", connections.ShedAbove);
            return new BackendHost(app, context, new Uri(address.TrimEnd('/') + "/")) { SetAsideDatabase = setAside };
        }
        catch
        {
            if (store != null) await store.DisposeAsync();
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Opens and upgrades the store. With <see cref="BackendOptions.SetAsideCorruptDatabase"/>, a SQLite file that
    /// is not a sound database is moved aside and a new one started, once.
    /// </summary>
    private static async Task<(BackendStore Store, string? SetAside)> OpenStoreAsync(BackendOptions options, ILogger log, CancellationToken ct)
    {
        var recover = options.SetAsideCorruptDatabase && string.IsNullOrWhiteSpace(options.PostgresConnection);
        try
        {
            return (await OpenOnceAsync(options, recover, ct), null);
        }
        catch (Exception e) when (recover && SqliteStore.IsCorruption(e))
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            var moved = CorruptDatabase.SetAside(options.SqlitePath);
            log.LogWarning("The database {Path} is damaged ({Error}); kept it as {Moved} and started a new one",
                options.SqlitePath, e.Message, moved);
            return (await OpenOnceAsync(options, false, ct), moved);
        }
    }

    private static async Task<BackendStore> OpenOnceAsync(BackendOptions options, bool checkIntegrity, CancellationToken ct)
    {
        BackendStore? store = null;
        try
        {
            store = BackendStore.Open(options);
            if (checkIntegrity && store is SqliteStore sqlite) await sqlite.CheckIntegrityAsync(ct);
            await store.MigrateAsync(ct);
            return store;
        }
        catch
        {
            if (store != null) await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>Rate limit by address, answers every failure as JSON {"status","code","text"}, and counts it.</summary>
    private static async Task HandleAsync(BackendContext b, HttpContext ctx, RequestDelegate next)
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            if (ctx.Request.Path.StartsWithSegments("/v1"))
            {
                if (b.Connections.Overloaded)
                {
                    // Shed before the cap: the client retries later and its connection is freed now.
                    await WriteErrorAsync(ctx, new ApiError(503, "Overloaded", "The server is busy; try again shortly"), closeConnection: true);
                    return;
                }
                b.Limits.CheckAddress(BackendContext.Address(ctx));
            }
            await next(ctx);
            if (ctx.Response.StatusCode >= 400 && !ctx.Response.HasStarted && ctx.Response.ContentLength == null)
                await WriteErrorAsync(ctx, ctx.Response.StatusCode switch
                {
                    404 => new ApiError(404, "NotFound", "No such call"),
                    405 => new ApiError(405, "MethodNotAllowed", "That method is not allowed here"),
                    var s => new ApiError(s, "BadRequest", "The request was refused"),
                });
        }
        catch (ApiError e)
        {
            await WriteErrorAsync(ctx, e);
        }
        catch (BadHttpRequestException e)
        {
            await WriteErrorAsync(ctx, new ApiError(e.StatusCode is >= 400 and < 500 ? e.StatusCode : 400, "BadRequest", "The request could not be read"));
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away.
        }
        catch (DbException e)
        {
            b.Log.LogError("Storage failure on {Method} {Path}: {Error}", ctx.Request.Method, ctx.Request.Path.Value, e.Message);
            await WriteErrorAsync(ctx, new ApiError(503, "StorageUnavailable", "The database failed; try again"));
        }
        catch (Exception e)
        {
            b.Log.LogError("Failure on {Method} {Path}: {Type}: {Error}", ctx.Request.Method, ctx.Request.Path.Value, e.GetType().Name, e.Message);
            await WriteErrorAsync(ctx, new ApiError(500, "InternalError", "The server failed"));
        }
        finally
        {
            b.Metrics.Record(ctx.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
    }

    private static async Task WriteErrorAsync(HttpContext ctx, ApiError e, bool closeConnection = false)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        ctx.Response.StatusCode = e.Status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        if (closeConnection)
        {
            ctx.Response.Headers.Connection = "close";
            ctx.Response.Headers.RetryAfter = "1";
        }
        await ctx.Response.WriteAsync(e.ToJson().ToJsonString());
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await mApp.StopAsync(timeout.Token);
        }
        finally
        {
            await mApp.DisposeAsync();
            mContext.Dispose();
            await mContext.Store.DisposeAsync();
        }
    }
}
