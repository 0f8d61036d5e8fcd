using System.Data.Common;
using Npgsql;

namespace Hexlords.Backend.Storage;

/// <summary>
/// PostgreSQL through Npgsql, for several stateless instances behind a load balancer: all state lives in the
/// database, and a write locks its gamer's row (SELECT … FOR UPDATE) so instances never interleave on one gamer.
/// </summary>
internal sealed class PostgresStore : BackendStore
{
    private readonly NpgsqlDataSource mSource;

    public PostgresStore(string connectionString) : base(new PostgresDialect())
    {
        mSource = NpgsqlDataSource.Create(connectionString);
    }

    public override string Kind => "postgresql";

    /// <summary>The connection pool, shared with the rate limits and the event notifications.</summary>
    public NpgsqlDataSource Source => mSource;

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await mSource.OpenConnectionAsync(ct);

    protected override async Task<(DbTransaction, IDisposable?)> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        (await ((NpgsqlConnection)connection).BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted, ct), null);

    public override async ValueTask DisposeAsync() => await mSource.DisposeAsync();
}
