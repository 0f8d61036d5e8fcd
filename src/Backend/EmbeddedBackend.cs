namespace Hexlords.Backend;

/// <summary>
/// The backend inside the game's own process: a free loopback port over one SQLite file, so the desktop game
/// needs no set-up. The game then talks to it over HTTP exactly as to a remote one.
/// </summary>
public static class EmbeddedBackend
{
    public static Task<BackendHost> StartAsync(string sqlitePath, CancellationToken ct = default) =>
        BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            SqlitePath = sqlitePath,
            ConsoleLog = false,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        }, ct);

    /// <summary>Blocking form for start-up code that is not asynchronous.</summary>
    public static BackendHost Start(string sqlitePath) => StartAsync(sqlitePath).GetAwaiter().GetResult();
}
