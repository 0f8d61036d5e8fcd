using Hexlords.Backend;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Hexlords.Backend.Tests;

/// <summary>
/// A real backend on a free loopback port, over a fresh SQLite file or over the PostgreSQL database named by
/// HEXLORDS_TEST_PG (tests on PostgreSQL are skipped without it). Limits are raised so that only the tests of
/// limits meet them.
/// </summary>
internal sealed class TestBackend : IAsyncDisposable
{
    public const string PG_VARIABLE = "HEXLORDS_TEST_PG";
    public const string SQLITE = "sqlite";
    public const string POSTGRES = "postgresql";

    public static readonly TheoryData<string> STORAGES = new() { SQLITE, POSTGRES };

    private readonly string? mFolder;

    private TestBackend(BackendHost host, string? folder, CapturingLoggerProvider log)
    {
        Host = host;
        mFolder = folder;
        Log = log;
    }

    public BackendHost Host { get; }
    public CapturingLoggerProvider Log { get; }
    public Uri BaseUrl => Host.BaseUrl;

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PG_VARIABLE) is { Length: > 0 } s ? s : null;

    // Connections one test instance may hold: the tests that crowd one gamer queue on the pool instead of each
    // opening a connection to wait on the gamer's row, so that the suite's instances together stay well under the
    // server's max_connections (100 by default), which every test and every other client of the server share.
    private const int POOL_SIZE = 16;

    private static string BoundedPool(string connection)
    {
        var builder = new NpgsqlConnectionStringBuilder(connection);
        if (!connection.Contains("Pool Size", StringComparison.OrdinalIgnoreCase))
        {
            builder.MaxPoolSize = POOL_SIZE;
        }

        return builder.ConnectionString;
    }

    /// <summary>Skips the calling test when it asks for PostgreSQL and none is configured.</summary>
    public static async Task<TestBackend> StartAsync(string storage, Action<BackendOptions>? configure = null, string? sqlitePath = null)
    {
        Skip.If(storage == POSTGRES && PostgresConnection == null, "PostgreSQL tests need " + PG_VARIABLE + " (a connection string)");
        string? folder = null;
        if (sqlitePath == null)
        {
            folder = Path.Combine(Path.GetTempPath(), "hexlords-backend-tests", Guid.NewGuid().ToString("N"));
            sqlitePath = Path.Combine(folder, "backend.db");
        }
        var log = new CapturingLoggerProvider();
        var options = new BackendOptions
        {
            SqlitePath = sqlitePath,
            PostgresConnection = storage == POSTGRES ? BoundedPool(PostgresConnection!) : null,
            ConsoleLog = false,
            MinimumLogLevel = LogLevel.Trace,
            AddressPermitsPerSecond = 100_000,
            AddressBurst = 100_000,
            GamerPermitsPerSecond = 100_000,
            GamerBurst = 100_000,
            SignupsPerMinute = 100_000,
            SignupBurst = 100_000,
            LoginFailuresPerAccount = 100_000,
            LoginFailuresPerAddress = 100_000,
            MaxGemsPerTransaction = long.MaxValue,
            MaxGemsPerDay = long.MaxValue,
            MaxGainPerTransaction = long.MaxValue,
            MaxGainPerDay = long.MaxValue,
        };
        options.LoggerProviders.Add(log);
        configure?.Invoke(options);
        BackendHost host = await BackendHost.StartAsync(options);
        return new TestBackend(host, folder, log);
    }

    public ApiClient Client() => new(BaseUrl);

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        if (mFolder != null)
        {
            try { Directory.Delete(mFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
