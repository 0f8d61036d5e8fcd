using System.Data.Common;
using System.Text;
using Hexlords.Backend.Storage;

namespace Hexlords.Backend.Analytics;

/// <summary>
/// The analytics events in the store: one row per event, named for good by (gamer, install, number) so that a batch
/// sent again stores nothing twice. Rows go in inside the caller's transaction, on PostgreSQL as multi-row inserts
/// of <see cref="ROWS_PER_STATEMENT"/>; every value travels as a parameter (the statement's text is built from
/// fixed parts and row numbers only).
/// </summary>
internal static class AnalyticsTable
{
    public const int ROWS_PER_STATEMENT = 100;
    private const long MS_PER_DAY = 86_400_000;

    /// <summary>The table and its index on (day, name), which the report reads by.</summary>
    public static string[] Schema() =>
    [
        "CREATE TABLE analytics_events (gamer_id TEXT NOT NULL, client_id TEXT NOT NULL, seq BIGINT NOT NULL, name TEXT NOT NULL, happened_at BIGINT NOT NULL, day BIGINT NOT NULL, value DOUBLE PRECISION, params TEXT NOT NULL, received_at BIGINT NOT NULL, PRIMARY KEY (gamer_id, client_id, seq))",
        "CREATE INDEX analytics_events_day ON analytics_events (day, name)",
    ];

    /// <summary>The UTC day (days since 1970-01-01) of a time in Unix milliseconds.</summary>
    public static long DayOf(long unixMs) => Math.DivRem(unixMs, MS_PER_DAY, out long rest) - (rest < 0 ? 1 : 0);

    public static DateOnly DateOf(long day) => DateOnly.FromDayNumber((int)(day + DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber));

    public static long DayOf(DateOnly date) => date.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;

    /// <summary>Stores the events under the gamer; answers how many were new (the rest were stored before).</summary>
    public static Task<int> InsertAsync(StoreTx s, string gamerId, string clientId, IReadOnlyList<IncomingEvent> events) =>
        s.Dialect is SqliteDialect ? InsertOneByOneAsync(s, gamerId, clientId, events) : InsertInRowsAsync(s, gamerId, clientId, events);

    private const string INSERT = "INSERT INTO analytics_events (gamer_id, client_id, seq, name, happened_at, day, value, params, received_at) VALUES ";
    private const string ON_CONFLICT = " ON CONFLICT (gamer_id, client_id, seq) DO NOTHING";

    // SQLite runs in this process: one prepared statement, its values changed per row, costs least.
    private static async Task<int> InsertOneByOneAsync(StoreTx s, string gamerId, string clientId, IReadOnlyList<IncomingEvent> events)
    {
        await using DbCommand cmd = s.Command(INSERT + "(@g, @c, @s, @n, @h, @d, @v, @p, @r)" + ON_CONFLICT,
            ("g", gamerId), ("c", clientId), ("s", 0L), ("n", ""), ("h", 0L), ("d", 0L), ("v", null), ("p", ""), ("r", StoreTx.Now()));
        cmd.Prepare();
        DbParameterCollection p = cmd.Parameters;
        int stored = 0;
        foreach (IncomingEvent e in events)
        {
            p[2].Value = e.Seq;
            p[3].Value = e.Name;
            p[4].Value = e.HappenedAt;
            p[5].Value = DayOf(e.HappenedAt);
            p[6].Value = e.Value is double v ? v : DBNull.Value;
            p[7].Value = e.ParamsJson;
            stored += await cmd.ExecuteNonQueryAsync();
        }
        return stored;
    }

    // PostgreSQL is a round trip away: many rows per statement.
    private static async Task<int> InsertInRowsAsync(StoreTx s, string gamerId, string clientId, IReadOnlyList<IncomingEvent> events)
    {
        long received = StoreTx.Now();
        int stored = 0;
        for (int start = 0; start < events.Count; start += ROWS_PER_STATEMENT)
        {
            int count = Math.Min(ROWS_PER_STATEMENT, events.Count - start);
            var sql = new StringBuilder(INSERT);
            var parameters = new (string, object?)[3 + 6 * count];
            parameters[0] = ("g", gamerId);
            parameters[1] = ("c", clientId);
            parameters[2] = ("r", received);
            for (int i = 0; i < count; i++)
            {
                IncomingEvent e = events[start + i];
                if (i > 0)
                {
                    sql.Append(", ");
                }
                sql.Append("(@g, @c, @s").Append(i).Append(", @n").Append(i).Append(", @h").Append(i).Append(", @d").Append(i)
                    .Append(", @v").Append(i).Append(", @p").Append(i).Append(", @r)");
                int at = 3 + 6 * i;
                parameters[at] = ("s" + i, e.Seq);
                parameters[at + 1] = ("n" + i, e.Name);
                parameters[at + 2] = ("h" + i, e.HappenedAt);
                parameters[at + 3] = ("d" + i, DayOf(e.HappenedAt));
                parameters[at + 4] = ("v" + i, e.Value);
                parameters[at + 5] = ("p" + i, e.ParamsJson);
            }
            sql.Append(ON_CONFLICT);
            stored += await s.ExecuteAsync(sql.ToString(), parameters);
        }
        return stored;
    }

    /// <summary>Reads every event of the days from..to (inclusive), optionally of one name, into the report.</summary>
    public static async Task ReadIntoAsync(StoreTx s, long fromDay, long toDay, string? name, AnalyticsReport report, CancellationToken ct)
    {
        string sql = "SELECT day, name, gamer_id, value, params FROM analytics_events WHERE day >= @a AND day <= @b"
            + (name != null ? " AND name = @n" : "");
        await using DbCommand cmd = s.Command(sql, ("a", fromDay), ("b", toDay), ("n", name));
        await using DbDataReader r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            report.Add(r.GetInt64(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetDouble(3), r.GetString(4));
        }
    }
}
