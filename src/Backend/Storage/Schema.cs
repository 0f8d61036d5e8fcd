namespace Hexlords.Backend.Storage;

/// <summary>
/// The schema as a list of upgrades; the store applies those above the stored version at start, in one
/// transaction. Never edit a released step: append a new one.
/// </summary>
internal static class Schema
{
    public static IReadOnlyList<string[]> Steps(SqlDialect d) =>
    [
        // 1: accounts, sessions, key/value data, balances with their ledger, achievement data, events.
        [
            $"CREATE TABLE gamers (id TEXT PRIMARY KEY, network TEXT NOT NULL, network_id TEXT NOT NULL, network_salt {d.Blob}, network_hash {d.Blob}, profile TEXT NOT NULL, created_at BIGINT NOT NULL, UNIQUE (network, network_id))",
            $"CREATE TABLE credentials (id {d.AutoId}, gamer_id TEXT NOT NULL, salt {d.Blob} NOT NULL, hash {d.Blob} NOT NULL, created_at BIGINT NOT NULL)",
            "CREATE INDEX credentials_gamer ON credentials (gamer_id)",
            "CREATE TABLE kv (gamer_id TEXT NOT NULL, domain TEXT NOT NULL, name TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY (gamer_id, domain, name))",
            "CREATE TABLE balances (gamer_id TEXT NOT NULL, domain TEXT NOT NULL, name TEXT NOT NULL, amount BIGINT NOT NULL, PRIMARY KEY (gamer_id, domain, name))",
            $"CREATE TABLE ledger (id {d.AutoId}, gamer_id TEXT NOT NULL, domain TEXT NOT NULL, name TEXT NOT NULL, amount BIGINT NOT NULL, description TEXT NOT NULL, created_at BIGINT NOT NULL)",
            "CREATE INDEX ledger_gamer ON ledger (gamer_id, domain)",
            "CREATE TABLE achievement_data (gamer_id TEXT NOT NULL, domain TEXT NOT NULL, name TEXT NOT NULL, data TEXT NOT NULL, PRIMARY KEY (gamer_id, domain, name))",
            $"CREATE TABLE events (id {d.AutoId}, gamer_id TEXT NOT NULL, domain TEXT NOT NULL, message TEXT NOT NULL, created_at BIGINT NOT NULL)",
            "CREATE INDEX events_gamer ON events (gamer_id, domain, id)",
        ],
        // 2: what each gamer's balances gained today (UTC), for the daily bound on grants.
        [
            "CREATE TABLE daily_gains (gamer_id TEXT NOT NULL, name TEXT NOT NULL, day BIGINT NOT NULL, amount BIGINT NOT NULL, PRIMARY KEY (gamer_id, name, day))",
        ],
        // 3: the keys of applied transactions, so that a retried transaction is applied once.
        [
            "CREATE TABLE tx_keys (gamer_id TEXT NOT NULL, tx_key TEXT NOT NULL, created_at BIGINT NOT NULL, PRIMARY KEY (gamer_id, tx_key))",
        ],
        // 4: analytics events, named for good by gamer, install and number; read by day for the operator's report.
        Analytics.AnalyticsTable.Schema(),
    ];

    /// <summary>
    /// Tables made when missing at every start, outside the numbered steps: the limits that the instances over one
    /// database share (none on SQLite). They hold only minutes of counts and are never upgraded in place, so they
    /// need no step number, which the schema's own tables keep for themselves.
    /// </summary>
    public static IReadOnlyList<string> EveryStart(SqlDialect d) => d.SharedLimitTables;
}
