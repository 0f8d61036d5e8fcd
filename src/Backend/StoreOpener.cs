/*
 * Opens the backend's store and migrates it before handing it over. OpenAsync makes the first
 * attempt through OpenOnceAsync; if that fails with SQLite corruption and recovery is on, it sets
 * the file aside and tries once more.
 */
using Hexlords.Backend.Storage;
using Microsoft.Extensions.Logging;

namespace Hexlords.Backend;

/// <summary>
/// Opens and upgrades the store at start. With <see cref="BackendOptions.SetAsideCorruptDatabase"/>, a SQLite file
/// that is not a sound database is moved aside and a new one started, once.
/// </summary>
internal static class StoreOpener
{
    public static async Task<(BackendStore Store, string? SetAside)> OpenAsync(BackendOptions options, int sqliteConnections,
        ILogger log, CancellationToken ct)
    {
        // Recovery needs the option and a blank Postgres connection string, since only a SQLite
        // file can be moved aside.
        bool recover = options.SetAsideCorruptDatabase && string.IsNullOrWhiteSpace(options.PostgresConnection);
        try
        {
            return (await OpenOnceAsync(options, sqliteConnections, recover, ct), null);
        }
        catch (Exception e) when (recover && SqliteStore.IsCorruption(e))
        {
            // Pooled connections can keep the file open after disposal, which may block the move.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            string moved = CorruptDatabase.SetAside(options.SqlitePath);
            log.LogWarning("The database {Path} is damaged ({Error}); kept it as {Moved} and started a new one",
                options.SqlitePath, e.Message, moved);
            // A failure here leaves the method, so a second file is never set aside.
            return (await OpenOnceAsync(options, sqliteConnections, false, ct), moved);
        }
    }

    private static async Task<BackendStore> OpenOnceAsync(BackendOptions options, int sqliteConnections, bool checkIntegrity, CancellationToken ct)
    {
        BackendStore? store = null;
        try
        {
            store = BackendStore.Open(options, sqliteConnections);
            // Checking comes before migrating, so damage surfaces before the upgrade writes
            // anything.
            if (checkIntegrity && store is SqliteStore sqlite)
            {
                await sqlite.CheckIntegrityAsync(ct);
            }

            await store.MigrateAsync(ct);
            return store;
        }
        catch
        {
            // Still null when Open itself threw.
            if (store != null)
            {
                await store.DisposeAsync();
            }

            throw;
        }
    }
}
