using System.Text.Json.Nodes;
using Hexlords.Backend.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Hexlords.Backend;

/// <summary>What every endpoint of one running service shares.</summary>
internal sealed class BackendContext : IAsyncDisposable
{
    /// <summary>Issued sessions kept per gamer (devices signed in at once); older ones stop working.</summary>
    public const int SESSIONS_PER_GAMER = 8;

    private readonly SharedLimitStore? mSharedLimits;

    public BackendContext(BackendOptions options, BackendStore store, SeedData seed, ILogger log, ConnectionLimit connections,
        BackendMetrics metrics, CancellationToken stopping, SharedLimitStore? sharedLimits = null)
    {
        mSharedLimits = sharedLimits;
        Connections = connections;
        Metrics = metrics;
        Stopping = stopping;
        Options = options;
        Store = store;
        Seed = seed;
        Log = log;
        Limits = new RateLimits(options, sharedLimits);
        Guard = new LoginGuard(options, sharedLimits);
        Events = new EventHub(options.EventRecheck);
        Grants = new GrantLimits(options);
        Auth = new Authenticator(store, Guard);
    }

    public BackendOptions Options { get; }
    public BackendStore Store { get; }
    public SeedData Seed { get; }
    public ILogger Log { get; }
    public RateLimits Limits { get; }
    public ConnectionLimit Connections { get; }
    public LoginGuard Guard { get; }
    public GrantLimits Grants { get; }
    public Authenticator Auth { get; }
    public BackendMetrics Metrics { get; }

    /// <summary>Cancelled when the instance begins to stop: readiness turns false and long polls end.</summary>
    public CancellationToken Stopping { get; }
    public EventHub Events { get; }

    /// <summary>Where limits shared by the instances over one PostgreSQL database live; null when kept in memory.</summary>
    public SharedLimitStore? SharedLimits => mSharedLimits;

    /// <summary>The service a request reached (set by the request pipeline before any route runs).</summary>
    public static BackendContext Of(HttpContext ctx) =>
        ctx.Features.Get<BackendContext>() ?? throw new InvalidOperationException("the request did not pass the request pipeline");

    /// <summary>The proven gamer of the request, within its rate limit.</summary>
    public async Task<AuthenticatedGamer> GamerAsync(HttpContext ctx)
    {
        AuthenticatedGamer gamer = await Auth.AuthenticateAsync(ctx);
        await Limits.CheckGamerAsync(gamer.Id);
        Metrics.SawGamer(gamer.Id);
        return gamer;
    }

    public static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>A domain name from a route: plain names only ("_" marks the server's own domains).</summary>
    public static string Domain(string raw)
    {
        if (!JsonArgs.IsName(raw) || raw.StartsWith('_'))
        {
            throw JsonArgs.Bad("domain", "is not a domain name");
        }

        return raw;
    }

    /// <summary>
    /// Refuses a write that would give the gamer one domain more than <see cref="BackendOptions.MaxDomainsPerGamer"/>.
    /// "private", the game's own, is always open. Call inside the write, with the gamer locked.
    /// </summary>
    public async Task CheckDomainAsync(StoreTx s, string gamerId, string domain)
    {
        if (domain == GamerView.PRIVATE)
        {
            return;
        }

        HashSet<string> domains = await s.DomainsAsync(gamerId);
        domains.Remove(GamerView.PRIVATE);
        if (domains.Contains(domain) || domains.Count < Options.MaxDomainsPerGamer)
        {
            return;
        }

        throw new ApiError(400, "TooManyDomains",
            "A gamer holds data in at most " + Options.MaxDomainsPerGamer + " domains besides \"private\"", new JsonObject { ["domain"] = domain });
    }

    public static IResult Ok(JsonNode body) => Results.Content(body.ToJsonString(), "application/json; charset=utf-8");

    public async ValueTask DisposeAsync()
    {
        await Limits.DisposeAsync();
        if (mSharedLimits != null)
        {
            await mSharedLimits.DisposeAsync();
        }
    }
}
