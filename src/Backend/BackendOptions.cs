using Microsoft.Extensions.Logging;

namespace Hexlords.Backend;

/// <summary>Everything a host decides about one backend instance. Defaults suit one player's machine.</summary>
public sealed class BackendOptions
{
    /// <summary>Addresses to listen on; port 0 takes a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>SQLite database file, used when no PostgreSQL connection string is given.</summary>
    public string SqlitePath { get; set; } = "hexlords-backend.db";

    /// <summary>PostgreSQL connection string (Npgsql form); when set, SQLite is not used.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>Folder with values.json and achievements.json.</summary>
    public string SeedFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "seed");

    /// <summary>
    /// Open connections allowed at once; Kestrel closes any beyond at once. Lowered at start to fit within the
    /// process's open-file limit, so that a flood of idle connections can never exhaust its descriptors.
    /// </summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Share of <see cref="MaxConnections"/> above which new requests are answered 503 "Overloaded" and their connection closed.</summary>
    public double ShedLoadAbove { get; set; } = 0.9;

    /// <summary>How long an idle connection stays open between requests, and how long a request may take to send its headers.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(30);
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Requests per second allowed from one address (token bucket), and its burst.</summary>
    public int AddressPermitsPerSecond { get; set; } = 100;
    public int AddressBurst { get; set; } = 200;

    /// <summary>Requests per second allowed for one signed-in gamer, and its burst.</summary>
    public int GamerPermitsPerSecond { get; set; } = 30;
    public int GamerBurst { get; set; } = 100;

    /// <summary>New anonymous accounts per minute allowed from one address, and its burst.</summary>
    public int SignupsPerMinute { get; set; } = 30;
    public int SignupBurst { get; set; } = 30;

    /// <summary>
    /// Failed secret checks allowed per network account and per address within <see cref="LoginFailureWindow"/>;
    /// past them a check is refused (429 "TooManyFailures") before any hashing.
    /// </summary>
    public int LoginFailuresPerAccount { get; set; } = 10;
    public int LoginFailuresPerAddress { get; set; } = 50;
    public TimeSpan LoginFailureWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// The most a client may grant itself: gems, and any other balance (cards, achievement units), in one
    /// transaction and in one calendar day (UTC). Spending is never bounded. Honest play stays far below: a match pays
    /// MaxPop/10 + 10 per lord killed + 250 for a win (a few hundred gems, a long winning life rarely 2,000),
    /// doubled once by the video; chests and gifts pay cards and small gem amounts; the largest achievement
    /// counter ("GoldEarned") tops out at 100,000 in total. A gem pack bought in a store also arrives as one grant.
    /// </summary>
    public long MaxGemsPerTransaction { get; set; } = 10_000;
    public long MaxGemsPerDay { get; set; } = 100_000;
    public long MaxGainPerTransaction { get; set; } = 1_000_000;
    public long MaxGainPerDay { get; set; } = 10_000_000;

    /// <summary>
    /// Gem worth a new account may bring in "NewLogin": the catalogue price of the skins it names plus its gems.
    /// Before the first sign-in a player can only earn gems online (a few matches) and own skins from an account
    /// the device used before, so 5,000 (every sold skin with gems to spare) is above anything honest.
    /// </summary>
    public long NewLoginMaxGrant { get; set; } = 5_000;

    /// <summary>Balances one gamer may hold across its domains (cards, achievement units, gems: the game uses ~100).</summary>
    public int MaxBalancesPerGamer { get; set; } = 512;

    /// <summary>Keys and JSON bytes of one achievement's gamer data ({"claimed": true} is what the game stores).</summary>
    public int MaxGamerDataKeys { get; set; } = 16;
    public int MaxGamerDataBytes { get; set; } = 2048;

    /// <summary>JSON bytes of all of one gamer's achievement data together.</summary>
    public int MaxGamerDataBytesPerGamer { get; set; } = 64 * 1024;

    /// <summary>Domains one gamer may hold data in besides "private" (the game itself uses only "private").</summary>
    public int MaxDomainsPerGamer { get; set; } = 8;

    /// <summary>Longest wait of one event-stream poll.</summary>
    public TimeSpan MaxEventWait { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// On PostgreSQL, how often a waiting poll re-reads its stream although the database notifies every instance
    /// of each stored event: a safety net only. Without notifications (SQLite, or the database's notification
    /// connection down) polls re-read every second.
    /// </summary>
    public TimeSpan EventRecheck { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// On PostgreSQL, keep the rate limits and sign-in failure counts in the database, so that every instance over
    /// it spends one budget (one short statement per check). Turn off only for a lone instance on PostgreSQL;
    /// on SQLite they always live in memory.
    /// </summary>
    public bool ShareLimits { get; set; } = true;

    /// <summary>
    /// Analytics: events in one batch and bytes of one batch's body (the game sends at most 200 events and 128 KB),
    /// and the events one gamer may send per minute with their burst: an install that was offline for long sends
    /// its whole queue of up to 5,000 at once, and a busy session reports a few hundred an hour.
    /// </summary>
    public int MaxAnalyticsBatch { get; set; } = 500;
    public int MaxAnalyticsBodyBytes { get; set; } = 512 * 1024;
    public int AnalyticsEventsPerMinute { get; set; } = 1_000;
    public int AnalyticsEventBurst { get; set; } = 10_000;

    /// <summary>
    /// The secret an operator gives ("Authorization: Bearer SECRET") to read the analytics report over HTTP; at
    /// least 16 characters. There is none built in: without one the operator routes answer 403. Give it through
    /// the environment (HEXLORDS_BACKEND_OPERATORSECRET) or the settings file, which process lists do not show.
    /// Wrong secrets are limited per address like failed sign-ins.
    /// </summary>
    public string? OperatorSecret { get; set; }
    public int OperatorFailuresPerAddress { get; set; } = 10;

    /// <summary>
    /// Whether a SQLite file that is not a sound database is moved aside (as NAME.bad) and replaced by a new one.
    /// Right for the game's own backend, whose players cannot repair a file; a server's operator would rather stop.
    /// </summary>
    public bool SetAsideCorruptDatabase { get; set; }

    /// <summary>
    /// Whether SIGTERM and Ctrl+C stop this instance (the executable). Off for a backend hosted inside another
    /// program, whose own signal handling must stay its own.
    /// </summary>
    public bool HandleSignals { get; set; }

    /// <summary>How long the instance keeps answering, with /health/ready false, after a stop begins: time for a load
    /// balancer to send new players elsewhere.</summary>
    public TimeSpan ShutdownDrain { get; set; } = TimeSpan.Zero;

    /// <summary>How long requests still running at a stop may take to finish.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Proxies whose X-Forwarded-For is believed, comma-separated addresses or networks ("10.0.0.1,10.1.0.0/16").
    /// Empty: the connection's own address is the player's, and forwarded headers are ignored.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>Write the console log as one JSON object per line, for log collectors.</summary>
    public bool JsonLogs { get; set; }

    /// <summary>Extra log sinks (tests capture every line through one).</summary>
    public List<ILoggerProvider> LoggerProviders { get; } = new();

    /// <summary>Lowest level written to the log.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Whether to write the log to the console as well.</summary>
    public bool ConsoleLog { get; set; } = true;
}
