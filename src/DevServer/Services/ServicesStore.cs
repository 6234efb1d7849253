using Embervale.DevServer.Storage;
using Microsoft.Data.Sqlite;

namespace Embervale.DevServer.Services;

/// <summary>
/// What the service stand-ins keep, in the server's SQLite file beside the accounts: analytics events (each once,
/// by the id the client made), user properties, refused batches by reason, remote-config values set at run time,
/// crash reports, ad loads/impressions/rewards, messaging token hashes and attribution calls. Every statement takes
/// its values as parameters.
/// </summary>
internal sealed class ServicesStore : IDisposable
{
    /// <summary>
    /// Runs on each Open, so every statement must tolerate tables that already exist. IF NOT EXISTS
    /// also means that editing a column here does not alter a table in an existing file. The UNIQUE
    /// constraints on event_id and report_id are what the INSERT OR IGNORE statements rely on to
    /// drop repeats, and the AUTOINCREMENT seq gives the list queries their arrival order.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS svc_events (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            event_id TEXT NOT NULL UNIQUE,
            installation TEXT NOT NULL,
            kind TEXT NOT NULL,
            name TEXT NOT NULL,
            value TEXT,
            params TEXT NOT NULL,
            client_time INTEGER NOT NULL,
            received_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS svc_user_properties (
            installation TEXT NOT NULL,
            name TEXT NOT NULL,
            value TEXT,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (installation, name)
        );
        CREATE TABLE IF NOT EXISTS svc_rejections (reason TEXT PRIMARY KEY, count INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS svc_remote_config (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS svc_crash_reports (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            report_id TEXT NOT NULL UNIQUE,
            installation TEXT NOT NULL,
            fatal INTEGER NOT NULL,
            kind TEXT NOT NULL,
            message TEXT NOT NULL,
            stack_trace TEXT NOT NULL,
            module TEXT NOT NULL,
            user_id TEXT NOT NULL,
            custom_keys TEXT NOT NULL,
            logs TEXT NOT NULL,
            client_time INTEGER NOT NULL,
            received_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS svc_records (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            area TEXT NOT NULL,
            kind TEXT NOT NULL,
            name TEXT NOT NULL,
            installation TEXT NOT NULL,
            detail TEXT NOT NULL,
            received_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS svc_messaging_tokens (
            token_hash BLOB PRIMARY KEY,
            installation TEXT NOT NULL,
            issued_at INTEGER NOT NULL
        );
        """;

    /// <summary>
    /// Also identifies the connection pool, so Dispose has to use this same string to reach the
    /// connections that Connect opened.
    /// </summary>
    private readonly string _connectionString;
    private readonly TimeProvider _clock;
    /// <summary>
    /// One permit, so one writer at a time within this store. DevDatabase has a gate of its own;
    /// between the two classes only SQLite's file locking orders writes.
    /// </summary>
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    private ServicesStore(string connectionString, TimeProvider clock)
    {
        _connectionString = connectionString;
        _clock = clock;
    }

    /// <summary>
    /// Creates a missing file but not a missing folder, and does not look for damage or set the
    /// journal mode. DevDatabase.Open does those things, so for a shared file it has to run first.
    /// </summary>
    public static ServicesStore Open(string path, TimeProvider clock)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        };
        // The store is built before its tables exist because Connect is an instance method; it is
        // returned only once the schema has run.
        var store = new ServicesStore(builder.ToString(), clock);
        using var connection = store.Connect();
        using var create = Command(connection, Schema);
        create.ExecuteNonQuery();
        return store;
    }

    /// <summary>Closes this store's pooled connections so the server can delete a temporary database.</summary>
    public void Dispose()
    {
        // This connection is never opened; it only tells ClearPool which pool is meant.
        // DevDatabase's string also sets ForeignKeys, so its connections sit in a different pool
        // and are not touched here.
        using var pooled = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(pooled);
    }

    // ---- analytics ---------------------------------------------------------------------------------------------

    /// <summary>Stores a whole batch in one transaction; an event id seen before is counted, not stored again.</summary>
    public async Task<(int Stored, int Duplicates)> IngestAsync(string installation, IReadOnlyList<IngestItem> items)
    {
        // Declared before the transaction so that it is disposed after it: the transaction has
        // ended by the time the next writer gets its turn.
        using var writer = await WriteAsync();
        using var transaction = new WriteTransaction(writer);
        var stored = 0;
        // Read once, so all rows of a batch carry the same received_at.
        var now = Now();
        foreach (var item in items)
        {
            using var insert = Command(writer,
                "INSERT OR IGNORE INTO svc_events (event_id, installation, kind, name, value, params, client_time, received_at) " +
                "VALUES ($id, $i, $k, $n, $v, $p, $t, $now)",
                ("$id", item.Id), ("$i", installation), ("$k", item.Kind), ("$n", item.Name), ("$v", item.Value), ("$p", item.ParamsJson),
                ("$t", item.ClientTime), ("$now", now));
            // Zero changed rows means the insert was ignored because the id is already stored,
            // whether by an earlier batch or earlier in this one. Skipping the rest also keeps a
            // resent item from undoing a newer property: if event A set a level to 1 and event B
            // then set it to 2, sending A again leaves it at 2.
            if (insert.ExecuteNonQuery() == 0)
            {
                continue;
            }

            stored++;
            // A user property is kept twice: as an event in the history and as the current value
            // per installation and name. The last one to arrive wins, whatever its client time,
            // and a null value overwrites the old value but keeps the row.
            if (item.Kind == IngestItem.UserPropertyKind)
            {
                using var upsert = Command(writer,
                    "INSERT INTO svc_user_properties (installation, name, value, updated_at) VALUES ($i, $n, $v, $now) " +
                    "ON CONFLICT (installation, name) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
                    ("$i", installation), ("$n", item.Name), ("$v", item.Value), ("$now", now));
                upsert.ExecuteNonQuery();
            }
        }

        transaction.Commit();
        // Duplicates are whatever was not stored: 5 items of which 2 were known give (3, 2), and
        // an empty batch gives (0, 0).
        return (stored, items.Count - stored);
    }

    /// <summary>
    /// The first refusal for a reason inserts a row with 1; later ones hit the primary key and
    /// raise the stored count in the same statement, so no separate read is needed.
    /// </summary>
    public async Task CountRejectionAsync(string reason)
    {
        using var writer = await WriteAsync();
        using var count = Command(writer,
            "INSERT INTO svc_rejections (reason, count) VALUES ($r, 1) ON CONFLICT (reason) DO UPDATE SET count = count + 1", ("$r", reason));
        count.ExecuteNonQuery();
    }

    public IReadOnlyDictionary<string, long> Rejections()
    {
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        using var connection = Connect();
        using var select = Command(connection, "SELECT reason, count FROM svc_rejections ORDER BY reason");
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            counts[reader.GetString(0)] = reader.GetInt64(1);
        }

        return counts;
    }

    /// <summary>
    /// Counts distinct event ids, since a resent event adds no row.
    /// </summary>
    public long CountEvents()
    {
        using var connection = Connect();
        using var select = Command(connection, "SELECT COUNT(*) FROM svc_events");
        return Convert.ToInt64(select.ExecuteScalar());
    }

    /// <summary>Stored events in arrival order; <paramref name="latest"/> limits to the newest ones (still oldest first).</summary>
    public IReadOnlyList<StoredEvent> ListEvents(int latest = int.MaxValue)
    {
        using var connection = Connect();
        // The inner query takes the newest rows by descending seq and the outer one turns them
        // back to ascending. With seq 1 to 5 and a limit of 2, the inner query yields 5, 4 and the
        // result is 4, 5. A limit of 0 gives an empty list; SQLite reads a negative one as no
        // limit.
        using var select = Command(connection,
            "SELECT * FROM (SELECT seq, event_id, installation, kind, name, value, params, client_time, received_at FROM svc_events " +
            "ORDER BY seq DESC LIMIT $n) ORDER BY seq", ("$n", latest));
        using var reader = select.ExecuteReader();
        var events = new List<StoredEvent>();
        while (reader.Read())
        {
            // Columns are read by position, so this must stay in step with the SELECT list. Only
            // value may be null in the table, hence the single IsDBNull test.
            events.Add(new StoredEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                reader.IsDBNull(5) ? null : reader.GetString(5), reader.GetString(6), reader.GetInt64(7),
                DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(8))));
        }

        return events;
    }

    /// <summary>
    /// A key with a null value means the property was last sent without one; a missing key means it
    /// was never stored for this installation.
    /// </summary>
    public IReadOnlyDictionary<string, string?> UserProperties(string installation)
    {
        var properties = new Dictionary<string, string?>(StringComparer.Ordinal);
        using var connection = Connect();
        using var select = Command(connection, "SELECT name, value FROM svc_user_properties WHERE installation = $i ORDER BY name", ("$i", installation));
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            properties[reader.GetString(0)] = reader.IsDBNull(1) ? null : reader.GetString(1);
        }

        return properties;
    }

    // ---- remote config -----------------------------------------------------------------------------------------

    public IReadOnlyDictionary<string, string> RemoteConfigOverrides()
    {
        // Holds only keys set through SetRemoteConfig; for an absent key the configured default
        // applies.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        using var connection = Connect();
        using var select = Command(connection, "SELECT key, value FROM svc_remote_config");
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            values[reader.GetString(0)] = reader.GetString(1);
        }

        return values;
    }

    /// <summary>Sets a run-time value, or with null goes back to the configured default.</summary>
    public void SetRemoteConfig(string key, string? value)
    {
        // This method is synchronous, so the calling thread blocks until its turn comes. GetResult
        // rethrows a failure as it is, not wrapped in an AggregateException.
        using var writer = WriteAsync().GetAwaiter().GetResult();
        // Null deletes the row because the value column is NOT NULL and the absence of a row is
        // what stands for the default. Deleting a key that was never set changes nothing.
        using var command = value is null
            ? Command(writer, "DELETE FROM svc_remote_config WHERE key = $k", ("$k", key))
            : Command(writer, "INSERT INTO svc_remote_config (key, value) VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
                ("$k", key), ("$v", value));
        command.ExecuteNonQuery();
    }

    // ---- crash reports -----------------------------------------------------------------------------------------

    /// <summary>Stores a report unless its id was stored before; answers whether it was new.</summary>
    public async Task<bool> AddCrashReportAsync(CrashReport report)
    {
        using var writer = await WriteAsync();
        // The first report with an id wins: a repeat is ignored, leaves the stored row as it was
        // and makes the method return false.
        using var insert = Command(writer,
            "INSERT OR IGNORE INTO svc_crash_reports (report_id, installation, fatal, kind, message, stack_trace, module, user_id, custom_keys, logs, " +
            "client_time, received_at) VALUES ($id, $i, $f, $k, $m, $s, $mod, $u, $c, $l, $t, $now)",
            ("$id", report.ReportId), ("$i", report.Installation), ("$f", report.Fatal ? 1 : 0), ("$k", report.Kind), ("$m", report.Message),
            ("$s", report.StackTrace), ("$mod", report.Module), ("$u", report.UserId), ("$c", report.CustomKeysJson), ("$l", report.LogsJson),
            ("$t", report.ClientTime), ("$now", Now()));
        return insert.ExecuteNonQuery() > 0;
    }

    /// <summary>
    /// Picks the newest rows and returns them oldest first, by the same nested query as ListEvents.
    /// </summary>
    public IReadOnlyList<CrashReport> ListCrashReports(int latest = int.MaxValue)
    {
        using var connection = Connect();
        using var select = Command(connection,
            "SELECT * FROM (SELECT seq, report_id, installation, fatal, kind, message, stack_trace, module, user_id, custom_keys, logs, client_time " +
            "FROM svc_crash_reports ORDER BY seq DESC LIMIT $n) ORDER BY seq", ("$n", latest));
        using var reader = select.ExecuteReader();
        var reports = new List<CrashReport>();
        while (reader.Read())
        {
            // Reading starts at column 1 because column 0 is seq, selected only so the outer query
            // can sort by it.
            reports.Add(new CrashReport(reader.GetString(1), reader.GetString(2), reader.GetInt64(3) != 0, reader.GetString(4), reader.GetString(5),
                reader.GetString(6), reader.GetString(7), reader.GetString(8), reader.GetString(9), reader.GetString(10), reader.GetInt64(11)));
        }

        return reports;
    }

    // ---- ads and attribution -----------------------------------------------------------------------------------

    public async Task AddRecordAsync(string area, string kind, string name, string installation, string detail)
    {
        using var writer = await WriteAsync();
        // No column but seq is unique here, so repeated calls with equal values add separate rows,
        // and CountRecords counts each of them.
        using var insert = Command(writer,
            "INSERT INTO svc_records (area, kind, name, installation, detail, received_at) VALUES ($a, $k, $n, $i, $d, $now)",
            ("$a", area), ("$k", kind), ("$n", name), ("$i", installation), ("$d", detail), ("$now", Now()));
        insert.ExecuteNonQuery();
    }

    /// <summary>Whether a record of <paramref name="kind"/> with this detail exists (an ad id given out by a load).</summary>
    public bool HasRecord(string area, string kind, string name, string detail)
    {
        using var connection = Connect();
        // All four values must match exactly, but the installation is not compared, so a record
        // made by any installation counts.
        using var select = Command(connection,
            "SELECT 1 FROM svc_records WHERE area = $a AND kind = $k AND name = $n AND detail = $d LIMIT 1",
            ("$a", area), ("$k", kind), ("$n", name), ("$d", detail));
        // ExecuteScalar gives null only when no row matched, as the query selects the constant 1.
        return select.ExecuteScalar() is not null;
    }

    public int CountRecords(string area, string kind, string installation)
    {
        using var connection = Connect();
        using var select = Command(connection, "SELECT COUNT(*) FROM svc_records WHERE area = $a AND kind = $k AND installation = $i",
            ("$a", area), ("$k", kind), ("$i", installation));
        return Convert.ToInt32(select.ExecuteScalar());
    }

    public IReadOnlyList<ServiceRecord> ListRecords(string? area = null, int latest = int.MaxValue)
    {
        using var connection = Connect();
        // A null area is bound as SQL NULL, which makes the first condition true for every row and
        // so turns the filter off. The filter sits inside the limited query, so the limit counts
        // rows of the requested area, not rows of the whole table.
        using var select = Command(connection,
            "SELECT * FROM (SELECT seq, area, kind, name, installation, detail, received_at FROM svc_records " +
            "WHERE $a IS NULL OR area = $a ORDER BY seq DESC LIMIT $n) ORDER BY seq", ("$a", area), ("$n", latest));
        using var reader = select.ExecuteReader();
        var records = new List<ServiceRecord>();
        while (reader.Read())
        {
            records.Add(new ServiceRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                reader.GetString(5), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(6))));
        }

        return records;
    }

    // ---- messaging ---------------------------------------------------------------------------------------------

    public async Task AddMessagingTokenAsync(byte[] tokenHash, string installation)
    {
        using var writer = await WriteAsync();
        // REPLACE rather than IGNORE: a hash stored before moves to the installation given now and
        // gets a new issue time, so a token has one owner, the latest.
        using var insert = Command(writer, "INSERT OR REPLACE INTO svc_messaging_tokens (token_hash, installation, issued_at) VALUES ($h, $i, $now)",
            ("$h", tokenHash), ("$i", installation), ("$now", Now()));
        insert.ExecuteNonQuery();
    }

    /// <summary>The installation a messaging token was given to, or null for a token this server never gave.</summary>
    public string? MessagingTokenOwner(byte[] tokenHash)
    {
        using var connection = Connect();
        using var select = Command(connection, "SELECT installation FROM svc_messaging_tokens WHERE token_hash = $h", ("$h", tokenHash));
        // With no matching row ExecuteScalar returns null, which the cast passes on.
        return select.ExecuteScalar() as string;
    }

    // ---- plumbing ----------------------------------------------------------------------------------------------

    private async Task<WriterConnection> WriteAsync()
    {
        // Opened before the wait so that the time spent opening and tuning a connection does not
        // hold up other writers.
        var connection = Connect();
        await _writeGate.WaitAsync();
        // The result carries the gate along with the connection, and disposing it ends the turn,
        // so callers must dispose it. A method that already holds one must not call WriteAsync
        // again: the gate has a single permit and the second wait would never end.
        return new WriterConnection(connection, _writeGate);
    }

    /// <summary>
    /// The caller owns the returned connection. The synchronous setting belongs to a connection,
    /// not to the database file, so it is applied on each open.
    /// </summary>
    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var tune = Command(connection, "PRAGMA synchronous = NORMAL");
        tune.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// The caller disposes the command. Null becomes DBNull because the provider refuses to run a
    /// command with a parameter whose value is a plain null.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }

    /// <summary>
    /// Whole seconds, with the fraction dropped, so rows written within one second share a time;
    /// the lists therefore sort by seq. Readers turn the number back with FromUnixTimeSeconds, and
    /// the two units must stay the same.
    /// </summary>
    private long Now() => _clock.GetUtcNow().ToUnixTimeSeconds();
}
