using Microsoft.Extensions.Logging;

namespace Hexlords.Backend;

/// <summary>
/// The backend inside the game's own process: a free loopback port over one SQLite file, so the desktop game
/// needs no set-up. The game then talks to it over HTTP exactly as to a remote one. A damaged file is kept aside
/// as "backend.db.bad" and a new one started, so the game never runs without its backend because of it.
/// </summary>
public static class EmbeddedBackend
{
    /// <summary>
    /// Starts the service; <paramref name="log"/> receives its warnings and errors (the game's own log). Without one
    /// they go to the console, so a damaged database never goes unsaid.
    /// </summary>
    public static Task<BackendHost> StartAsync(string sqlitePath, ILoggerProvider? log = null, CancellationToken ct = default)
    {
        var options = new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            SqlitePath = sqlitePath,
            ConsoleLog = log == null,
            MinimumLogLevel = LogLevel.Warning,
            SetAsideCorruptDatabase = true,
        };
        if (log != null)
        {
            options.LoggerProviders.Add(log);
        }

        return BackendHost.StartAsync(options, ct);
    }

    /// <summary>Blocking form for start-up code that is not asynchronous.</summary>
    public static BackendHost Start(string sqlitePath) => StartAsync(sqlitePath).GetAwaiter().GetResult();
}
