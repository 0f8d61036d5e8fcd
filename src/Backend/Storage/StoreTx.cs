/*
 * Turns requests about a gamer's account, sessions, data, balances and events into SQL on a
 * connection that it neither opens nor disposes. Command builds the statements, reads copy their
 * rows into fresh collections, and writes go through ExecuteAsync. Nothing here commits or rolls
 * back, so a method that writes in several steps is whole only if its caller supplies a
 * transaction and abandons it on an exception. A change that depends on stored values needs
 * LockGamerAsync first, then the read, then the write. The dialect supplies the row lock and the
 * event notification, where the engine has them.
 */
using System.Data.Common;

namespace Hexlords.Backend.Storage;

/// <summary>
/// The store's operations on one open connection, inside a transaction for writes. Every value travels as a
/// parameter; no outside text ever becomes part of a statement.
/// </summary>
internal sealed class StoreTx
{
    private readonly DbConnection mConnection;
    /// <summary>
    /// Null for plain reads; otherwise the write transaction, which stays the caller's to commit or
    /// dispose.
    /// </summary>
    private readonly DbTransaction? mTransaction;

    public StoreTx(DbConnection connection, DbTransaction? transaction, SqlDialect dialect)
    {
        mConnection = connection;
        mTransaction = transaction;
        Dialect = dialect;
    }

    public SqlDialect Dialect { get; }

    /// <summary>
    /// Milliseconds since 1970 in UTC by this process's clock, the unit that the created_at values
    /// written here share.
    /// </summary>
    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// The caller disposes the command. Parameter names are given without the "@" that the SQL puts
    /// before them.
    /// </summary>
    public DbCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        DbCommand cmd = mConnection.CreateCommand();
        cmd.CommandText = sql;
        // Microsoft.Data.Sqlite refuses to run a command that does not carry its connection's open
        // transaction, so it is set here for every statement.
        cmd.Transaction = mTransaction;
        foreach ((string? name, object? value) in parameters)
        {
            DbParameter p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expresses SQL NULL as DBNull. This is how a gamer without a network secret
            // gets NULL in the salt and hash columns.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Answers the number of rows changed. Methods that return its task as a plain Task hide that
    /// count, so an UPDATE or DELETE that matches nothing completes like any other.
    /// </summary>
    public async Task<int> ExecuteAsync(string sql, params (string, object?)[] parameters)
    {
        await using DbCommand cmd = Command(sql, parameters);
        return await cmd.ExecuteNonQueryAsync();
    }

    // ---- accounts ----

    private const string GAMER_COLUMNS = "id, network, network_id, network_salt, network_hash, profile, created_at";

    public Task<GamerRecord?> FindGamerAsync(string id) =>
        ReadGamerAsync("SELECT " + GAMER_COLUMNS + " FROM gamers WHERE id = @id", ("id", id));

    /// <summary>
    /// The table's UNIQUE (network, network_id) lets at most one row match, so reading just the
    /// first row loses nothing.
    /// </summary>
    public Task<GamerRecord?> FindGamerByNetworkAsync(string network, string networkId) =>
        ReadGamerAsync("SELECT " + GAMER_COLUMNS + " FROM gamers WHERE network = @n AND network_id = @nid", ("n", network), ("nid", networkId));

    /// <summary>
    /// Shared by both lookups. The SQL must select GAMER_COLUMNS in that order, because the fields
    /// are read by position.
    /// </summary>
    private async Task<GamerRecord?> ReadGamerAsync(string sql, params (string, object?)[] parameters)
    {
        await using DbCommand cmd = Command(sql, parameters);
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync())
        {
            return null;
        }

        // Columns 3 and 4, salt and hash, are the nullable ones; GetValue would answer DBNull
        // there and the cast to byte[] would throw, hence the tests first.
        return new GamerRecord(r.GetString(0), r.GetString(1), r.GetString(2),
            r.IsDBNull(3) ? null : (byte[])r.GetValue(3), r.IsDBNull(4) ? null : (byte[])r.GetValue(4),
            r.GetString(5), r.GetInt64(6));
    }

    /// <summary>
    /// A taken id or a taken pair of network and network id surfaces as the provider's exception,
    /// which the dialect's IsUniqueViolation recognises. The values must stay in step with
    /// GAMER_COLUMNS.
    /// </summary>
    public Task InsertGamerAsync(GamerRecord g) =>
        ExecuteAsync("INSERT INTO gamers (" + GAMER_COLUMNS + ") VALUES (@id, @n, @nid, @ns, @nh, @p, @c)",
            ("id", g.Id), ("n", g.Network), ("nid", g.NetworkId), ("ns", g.NetworkSalt), ("nh", g.NetworkHash),
            ("p", g.ProfileJson), ("c", g.CreatedAt));

    /// <summary>
    /// Replaces the whole identity at once; a null salt and hash erase the stored secret. A network
    /// and id pair that another gamer holds violates the unique constraint and changes nothing.
    /// </summary>
    public Task SetNetworkAsync(string id, string network, string networkId, byte[]? salt, byte[]? hash) =>
        ExecuteAsync("UPDATE gamers SET network = @n, network_id = @nid, network_salt = @ns, network_hash = @nh WHERE id = @id",
            ("id", id), ("n", network), ("nid", networkId), ("ns", salt), ("nh", hash));

    public Task SetProfileAsync(string id, string profileJson) =>
        ExecuteAsync("UPDATE gamers SET profile = @p WHERE id = @id", ("id", id), ("p", profileJson));

    /// <summary>Locks the gamer's row until the transaction ends, where the engine needs it.</summary>
    public async Task LockGamerAsync(string gamerId)
    {
        // No statement means that the engine's writers already run one after another, as with
        // SQLite.
        if (Dialect.LockGamerSql == null)
        {
            return;
        }

        await using DbCommand cmd = Command(Dialect.LockGamerSql, ("gamer", gamerId));
        await cmd.ExecuteScalarAsync();
    }

    public async Task<List<CredentialRecord>> CredentialsAsync(string gamerId)
    {
        var list = new List<CredentialRecord>();
        // Newest first, as ids grow with each insert. AddCredentialAsync relies on this order to
        // find the sessions to drop.
        await using DbCommand cmd = Command("SELECT id, salt, hash FROM credentials WHERE gamer_id = @g ORDER BY id DESC", ("g", gamerId));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            list.Add(new CredentialRecord(r.GetInt64(0), (byte[])r.GetValue(1), (byte[])r.GetValue(2)));
        }

        return list;
    }

    /// <summary>Adds a session and drops the oldest beyond <paramref name="keep"/>.</summary>
    public async Task AddCredentialAsync(string gamerId, byte[] salt, byte[] hash, int keep)
    {
        await ExecuteAsync("INSERT INTO credentials (gamer_id, salt, hash, created_at) VALUES (@g, @s, @h, @c)",
            ("g", gamerId), ("s", salt), ("h", hash), ("c", Now()));
        // Runs after the insert, so the new session is in the list and takes one of the places.
        // The rows are all in memory and the reader closed before the deletes start, since Npgsql
        // runs one command at a time on a connection.
        List<CredentialRecord> all = await CredentialsAsync(gamerId);
        // Skips the newest ones and deletes the rest: with keep 3 and ids 9, 7, 4, 2, only 2 goes.
        // A keep of 0 would delete the session just added as well.
        foreach (CredentialRecord? old in all.Skip(keep))
        {
            await ExecuteAsync("DELETE FROM credentials WHERE id = @id", ("id", old.Id));
        }
    }

    public Task DeleteCredentialAsync(long id) => ExecuteAsync("DELETE FROM credentials WHERE id = @id", ("id", id));

    // ---- key/value data ----

    public async Task<SortedDictionary<string, string>> KvAsync(string gamerId, string domain)
    {
        // The query has no ORDER BY; the ordinal comparer sets the order, the same whatever the
        // engine's collation or the process's culture ("B" comes before "a").
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        await using DbCommand cmd = Command("SELECT name, value FROM kv WHERE gamer_id = @g AND domain = @d", ("g", gamerId), ("d", domain));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            map[r.GetString(0)] = r.GetString(1);
        }

        return map;
    }

    /// <summary>
    /// Inserts, or replaces the whole value when the primary key exists; "excluded" is the row that
    /// the insert proposed. Old and new JSON are not merged.
    /// </summary>
    public Task SetKvAsync(string gamerId, string domain, string name, string valueJson) =>
        ExecuteAsync("INSERT INTO kv (gamer_id, domain, name, value) VALUES (@g, @d, @n, @v) " +
                     "ON CONFLICT (gamer_id, domain, name) DO UPDATE SET value = excluded.value",
            ("g", gamerId), ("d", domain), ("n", name), ("v", valueJson));

    /// <summary>Every key/value entry of the gamer, by domain.</summary>
    public async Task<SortedDictionary<string, SortedDictionary<string, string>>> KvAllAsync(string gamerId)
    {
        // Unlike DomainsAsync, this keeps the domains that begin with "_", so a caller that shows
        // the result to a client must decide about them.
        var map = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        await using DbCommand cmd = Command("SELECT domain, name, value FROM kv WHERE gamer_id = @g", ("g", gamerId));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            string domain = r.GetString(0);
            if (!map.TryGetValue(domain, out SortedDictionary<string, string>? d))
            {
                // Sets both the map's entry and d, so the row below lands in the new inner map.
                // Rows may come in any order, as each looks its domain up again.
                map[domain] = d = new SortedDictionary<string, string>(StringComparer.Ordinal);
            }

            d[r.GetString(1)] = r.GetString(2);
        }
        return map;
    }

    /// <summary>Every domain the gamer holds anything in, the server's own ("_…") left out.</summary>
    public async Task<HashSet<string>> DomainsAsync(string gamerId)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        // UNION drops duplicates across the four tables. A new table with a domain column needs
        // its own branch here, or a domain held only there goes unseen.
        await using DbCommand cmd = Command(
            "SELECT domain FROM balances WHERE gamer_id = @g UNION SELECT domain FROM kv WHERE gamer_id = @g " +
            "UNION SELECT domain FROM achievement_data WHERE gamer_id = @g UNION SELECT domain FROM events WHERE gamer_id = @g", ("g", gamerId));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            string domain = r.GetString(0);
            if (!domain.StartsWith('_'))
            {
                set.Add(domain);
            }
        }
        return set;
    }

    // ---- balances ----

    public async Task<SortedDictionary<string, long>> BalancesAsync(string gamerId, string domain)
    {
        // A balance that was never written is absent rather than zero, whereas one spent down to
        // zero keeps its row and appears.
        var map = new SortedDictionary<string, long>(StringComparer.Ordinal);
        await using DbCommand cmd = Command("SELECT name, amount FROM balances WHERE gamer_id = @g AND domain = @d", ("g", gamerId), ("d", domain));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            map[r.GetString(0)] = r.GetInt64(1);
        }

        return map;
    }

    /// <summary>Every balance of the gamer, by domain.</summary>
    public async Task<SortedDictionary<string, SortedDictionary<string, long>>> BalancesAllAsync(string gamerId)
    {
        // Grouped in the same way as KvAllAsync, and likewise including domains that begin with
        // "_".
        var map = new SortedDictionary<string, SortedDictionary<string, long>>(StringComparer.Ordinal);
        await using DbCommand cmd = Command("SELECT domain, name, amount FROM balances WHERE gamer_id = @g", ("g", gamerId));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            string domain = r.GetString(0);
            if (!map.TryGetValue(domain, out SortedDictionary<string, long>? d))
            {
                map[domain] = d = new SortedDictionary<string, long>(StringComparer.Ordinal);
            }

            d[r.GetString(1)] = r.GetInt64(2);
        }
        return map;
    }

    /// <summary>
    /// Applies a transaction whole or not at all: any balance that would fall below zero or past the largest
    /// integer the game holds refuses it. Call with the gamer locked. Answers the domain's new balances.
    /// </summary>
    /// <summary>How long the key of an applied transaction is remembered: far longer than any client retries.</summary>
    public static readonly TimeSpan TX_KEY_LIFETIME = TimeSpan.FromDays(7);

    /// <summary>Whether a transaction with this key was applied for the gamer (within <see cref="TX_KEY_LIFETIME"/>).</summary>
    public async Task<bool> TxKeySeenAsync(string gamerId, string key)
    {
        // Only tells whether the key is stored. To apply a retried transaction once, this check,
        // ApplyTransactionAsync and RememberTxKeyAsync belong in one transaction with the gamer
        // locked; otherwise two copies of a request could both find the key missing.
        await using DbCommand seen = Command("SELECT COUNT(*) FROM tx_keys WHERE gamer_id = @g AND tx_key = @k", ("g", gamerId), ("k", key));
        return Convert.ToInt64(await seen.ExecuteScalarAsync()) > 0;
    }

    /// <summary>Keeps the key of a transaction just applied, and forgets the gamer's keys past their lifetime.</summary>
    public async Task RememberTxKeyAsync(string gamerId, string key)
    {
        long now = Now();
        // Deletes before the insert, so that an expired copy of the same key cannot collide with
        // the new row on the primary key. Seven days are 604,800,000 ms, and a key of exactly that
        // age is still kept.
        await ExecuteAsync("DELETE FROM tx_keys WHERE gamer_id = @g AND created_at < @old", ("g", gamerId), ("old", now - (long)TX_KEY_LIFETIME.TotalMilliseconds));
        // A key still stored for this gamer makes this fail as a unique violation, and the
        // caller's transaction must then be rolled back with the balances it changed.
        await ExecuteAsync("INSERT INTO tx_keys (gamer_id, tx_key, created_at) VALUES (@g, @k, @c)", ("g", gamerId), ("k", key), ("c", now));
    }

    /// <summary>
    /// Reads the balances, checks every entry, and only then writes. The gamer must be locked
    /// because totals are computed here and stored as absolute values: two unlocked grants of 10 on
    /// a balance of 50 would both store 60. Each amount is a signed change, and names missing from
    /// the domain start at zero.
    /// </summary>
    public async Task<SortedDictionary<string, long>> ApplyTransactionAsync(
        string gamerId, string domain, IReadOnlyDictionary<string, long> tx, string description, int maxBalances = int.MaxValue)
    {
        SortedDictionary<string, long> balances = await BalancesAsync(gamerId, domain);
        int fresh = tx.Keys.Count(k => !balances.ContainsKey(k));
        // The limit covers the gamer's balances in all domains, and the count is queried only when
        // new names meet a real limit. With 99 held and a limit of 100, one new name passes and
        // two are refused (101 > 100); changes to existing balances pass even at the limit.
        if (fresh > 0 && maxBalances < int.MaxValue && await CountBalancesAsync(gamerId) + fresh > maxBalances)
        {
            throw new ApiError(400, "TooManyBalances", "A gamer holds at most " + maxBalances + " balances; nothing was applied");
        }

        // A pass of checks alone, so a refusal on the last name leaves no earlier name written.
        foreach ((string? name, long amount) in tx)
        {
            long now = balances.GetValueOrDefault(name);
            long next = now + amount;
            // Spending everything is allowed: 50 - 50 gives 0 and passes, while 50 - 51 is
            // refused.
            if (next < 0)
            {
                throw new ApiError(400, "BalanceTooLow",
                    "The transaction would make the balance \"" + name + "\" negative; nothing was applied",
                    new() { ["key"] = name, ["balance"] = now, ["amount"] = amount });
            }

            // The column holds 64 bits, but the bound is 2,147,483,647: from 2,147,483,640 a gain
            // of 7 passes and a gain of 8 is refused.
            if (next > int.MaxValue)
            {
                throw new ApiError(400, "BalanceTooHigh",
                    "The transaction would make the balance \"" + name + "\" too large; nothing was applied",
                    new() { ["key"] = name, ["balance"] = now, ["amount"] = amount });
            }
        }
        // Taken once, so that all ledger rows of this transaction carry the same time.
        long at = Now();
        foreach ((string? name, long amount) in tx)
        {
            // A zero change to an existing balance writes neither balance nor ledger row. For a
            // new name it goes on and creates the balance at zero, which is why such a name counts
            // as fresh above.
            if (amount == 0 && balances.ContainsKey(name))
            {
                continue;
            }

            long next = balances.GetValueOrDefault(name) + amount;
            await ExecuteAsync("INSERT INTO balances (gamer_id, domain, name, amount) VALUES (@g, @d, @n, @a) " +
                               "ON CONFLICT (gamer_id, domain, name) DO UPDATE SET amount = excluded.amount",
                ("g", gamerId), ("d", domain), ("n", name), ("a", next));
            // The ledger stores the change, not the total, in step with the balance row above: a
            // balance of 50 spent by 20 stores 30 there and -20 here. Writing one without the
            // other would break the equality that LedgerSumAsync reports.
            await ExecuteAsync("INSERT INTO ledger (gamer_id, domain, name, amount, description, created_at) VALUES (@g, @d, @n, @a, @t, @c)",
                ("g", gamerId), ("d", domain), ("n", name), ("a", amount), ("t", description), ("c", at));
            // Updates the map read at the start, so the answer holds the untouched balances of the
            // domain too, without a second query.
            balances[name] = next;
        }
        return balances;
    }

    /// <summary>What each balance of the gamer has gained on one day (days counted from 1970-01-01, UTC).</summary>
    public async Task<Dictionary<string, long>> DailyGainsAsync(string gamerId, long day)
    {
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        // The table has no domain column, so gains of the same name in different domains share one
        // figure. A name without gains that day is absent.
        await using DbCommand cmd = Command("SELECT name, amount FROM daily_gains WHERE gamer_id = @g AND day = @d", ("g", gamerId), ("d", day));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            map[r.GetString(0)] = r.GetInt64(1);
        }

        return map;
    }

    /// <summary>Adds to the day's gains; on the day's first gain, forgets the gamer's earlier days.</summary>
    public async Task AddDailyGainsAsync(string gamerId, long day, IEnumerable<KeyValuePair<string, long>> gains, bool firstOfDay)
    {
        // The caller says whether this is the day's first gain, which saves a delete on later
        // calls; an empty answer from DailyGainsAsync for that day shows it.
        if (firstOfDay)
        {
            await ExecuteAsync("DELETE FROM daily_gains WHERE gamer_id = @g AND day < @d", ("g", gamerId), ("d", day));
        }

        foreach ((string? name, long amount) in gains)
        {
            // Here the database does the adding, unlike in ApplyTransactionAsync: 30 stored and 20
            // passed give 50. The table name before the old amount is needed, as a bare "amount"
            // is ambiguous to PostgreSQL.
            await ExecuteAsync("INSERT INTO daily_gains (gamer_id, name, day, amount) VALUES (@g, @n, @d, @a) " +
                               "ON CONFLICT (gamer_id, name, day) DO UPDATE SET amount = daily_gains.amount + excluded.amount",
                ("g", gamerId), ("n", name), ("d", day), ("a", amount));
        }
    }

    /// <summary>
    /// Counts rows over all domains, those at zero included, for the limit in
    /// ApplyTransactionAsync.
    /// </summary>
    public async Task<long> CountBalancesAsync(string gamerId)
    {
        await using DbCommand cmd = Command("SELECT COUNT(*) FROM balances WHERE gamer_id = @g", ("g", gamerId));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    /// <summary>Sum of the ledger's entries of one balance: always equal to the balance.</summary>
    public async Task<long> LedgerSumAsync(string gamerId, string domain, string name)
    {
        // SUM over no rows is NULL, so COALESCE makes an unknown balance 0. PostgreSQL sums BIGINT
        // as numeric, which arrives as a decimal, hence the conversion rather than a cast.
        await using DbCommand cmd = Command("SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE gamer_id = @g AND domain = @d AND name = @n",
            ("g", gamerId), ("d", domain), ("n", name));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    public async Task<long> LedgerCountAsync(string gamerId, string domain)
    {
        await using DbCommand cmd = Command("SELECT COUNT(*) FROM ledger WHERE gamer_id = @g AND domain = @d", ("g", gamerId), ("d", domain));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    // ---- achievements ----

    public async Task<Dictionary<string, string>> AchievementDataAsync(string gamerId, string domain)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        await using DbCommand cmd = Command("SELECT name, data FROM achievement_data WHERE gamer_id = @g AND domain = @d", ("g", gamerId), ("d", domain));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            map[r.GetString(0)] = r.GetString(1);
        }

        return map;
    }

    /// <summary>Length of all the gamer's achievement data but one entry's, in characters of JSON.</summary>
    public async Task<long> AchievementDataLengthAsync(string gamerId, string exceptDomain, string exceptName)
    {
        // Leaves out the entry about to be replaced, so a caller can add the new text's length and
        // compare with a limit: with entries of 100 and 50, replacing the second answers 100. The
        // same name in another domain still counts.
        await using DbCommand cmd = Command("SELECT COALESCE(SUM(LENGTH(data)), 0) FROM achievement_data WHERE gamer_id = @g AND NOT (domain = @d AND name = @n)",
            ("g", gamerId), ("d", exceptDomain), ("n", exceptName));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    /// <summary>
    /// Replaces the entry's whole JSON; no size is checked here.
    /// </summary>
    public Task SetAchievementDataAsync(string gamerId, string domain, string name, string dataJson) =>
        ExecuteAsync("INSERT INTO achievement_data (gamer_id, domain, name, data) VALUES (@g, @d, @n, @v) " +
                     "ON CONFLICT (gamer_id, domain, name) DO UPDATE SET data = excluded.data",
            ("g", gamerId), ("d", domain), ("n", name), ("v", dataJson));

    // ---- events ----

    /// <summary>Stores an event; where other instances may be polling, the same round trip notifies them at commit.</summary>
    public Task AddEventAsync(string gamerId, string domain, string messageJson)
    {
        string sql = "INSERT INTO events (gamer_id, domain, message, created_at) VALUES (@g, @d, @m, @c)";
        if (Dialect.EventNotifySql != null)
        {
            sql += "; " + Dialect.EventNotifySql;
        }

        return ExecuteAsync(sql, ("g", gamerId), ("d", domain), ("m", messageJson), ("c", Now()));
    }

    /// <summary>
    /// Pages upwards by id, with afterId itself left out: for ids 5, 8 and 9, asking after 5 with
    /// limit 1 answers 8. DeleteEventsAsync includes its bound, so passing it the last id received
    /// drops exactly what was read up to there. Gaps are normal, as all gamers share one id
    /// sequence.
    /// </summary>
    public async Task<List<StoredEvent>> EventsAsync(string gamerId, string domain, long afterId, int limit)
    {
        var list = new List<StoredEvent>();
        await using DbCommand cmd = Command("SELECT id, message FROM events WHERE gamer_id = @g AND domain = @d AND id > @a ORDER BY id LIMIT @l",
            ("g", gamerId), ("d", domain), ("a", afterId), ("l", limit));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            list.Add(new StoredEvent(r.GetInt64(0), r.GetString(1)));
        }

        return list;
    }

    /// <summary>
    /// Counts what is still stored, that is, events not yet removed by DeleteEventsAsync.
    /// </summary>
    public async Task<long> CountEventsAsync(string gamerId, string domain)
    {
        await using DbCommand cmd = Command("SELECT COUNT(*) FROM events WHERE gamer_id = @g AND domain = @d", ("g", gamerId), ("d", domain));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    /// <summary>Drops the events the client has acknowledged.</summary>
    public Task DeleteEventsAsync(string gamerId, string domain, long uptoId) =>
        ExecuteAsync("DELETE FROM events WHERE gamer_id = @g AND domain = @d AND id <= @a", ("g", gamerId), ("d", domain), ("a", uptoId));
}
