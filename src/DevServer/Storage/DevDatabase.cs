using Microsoft.Data.Sqlite;

namespace Embervale.DevServer.Storage;

/// <summary>
/// The server's state in one SQLite file (write-ahead log). Every statement takes its values as parameters;
/// tokens are stored only as their SHA-256 hashes.
/// </summary>
internal sealed class DevDatabase : IDisposable
{
    private const int GuestLoginType = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// How often the write-ahead log is folded back into the database. Writers never do it themselves, so the
    /// flush to disk it needs stays off the request path.
    /// </summary>
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(500);
    private readonly string _connectionString;
    private readonly TimeProvider _clock;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private Timer? _checkpointer;

    private DevDatabase(string connectionString, TimeProvider clock)
    {
        _connectionString = connectionString;
        _clock = clock;
    }

    /// <summary>
    /// Opens (creating when absent) the database and brings its schema up to date. A file that is not a database
    /// or is damaged (a crash, a full disk, a hand edit) is kept aside as "{name}.damaged-{n}" with its journal
    /// files and a new database takes its place (<see cref="DamagedCopy"/> says where the old one went): a
    /// development server's state is cheap to make again, a server that cannot start is not.
    /// </summary>
    public static DevDatabase Open(string path, TimeProvider clock)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full);
        string? damaged = null;
        if (!string.IsNullOrEmpty(directory))
        {
            if (File.Exists(directory))
            {
                damaged = DamagedFiles.KeepAside(directory);
            }

            Directory.CreateDirectory(directory);
        }

        if (Directory.Exists(full))
        {
            damaged = DamagedFiles.KeepAside(full);
        }

        try
        {
            return OpenChecked(full, clock, damaged);
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            var aside = DamagedFiles.KeepDatabaseAside(full);
            return OpenChecked(full, clock, aside);
        }
    }

    /// <summary>Where a damaged database (or whatever stood in its place) was kept when this one was made; null when none was.</summary>
    public string? DamagedCopy { get; private init; }

    private static DevDatabase OpenChecked(string path, TimeProvider clock, string? damagedCopy)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        };
        var database = new DevDatabase(builder.ToString(), clock) { DamagedCopy = damagedCopy };
        try
        {
            database.CheckIntegrity();
            database.Migrate();
        }
        catch
        {
            database.ReleasePool();
            throw;
        }

        database._checkpointer = new Timer(_ => database.Checkpoint("PASSIVE"), null, CheckpointInterval, CheckpointInterval);
        return database;
    }

    private static bool IsDamage(SqliteException ex) => ex.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt;

    /// <summary>A damaged file may open and even answer a query; its pages are only read in full by the check.</summary>
    private void CheckIntegrity()
    {
        using var connection = Connect();
        using var check = Command(connection, "PRAGMA quick_check");
        var answer = check.ExecuteScalar() as string;
        if (answer != "ok")
        {
            throw new SqliteException($"The database failed its integrity check: {answer}", SqliteCorrupt);
        }
    }

    /// <summary>Stops the background checkpoints and folds the whole log into the database file.</summary>
    public void Dispose()
    {
        var checkpointer = Interlocked.Exchange(ref _checkpointer, null);
        if (checkpointer == null)
        {
            return;
        }

        using (var stopped = new ManualResetEvent(false))
        {
            if (checkpointer.Dispose(stopped))
            {
                stopped.WaitOne();
            }
        }

        Checkpoint("TRUNCATE");
        ReleasePool();
    }

    /// <summary>
    /// Closes this database's pooled connections so its files can be moved or deleted; the pools of other
    /// databases in the process (servers of other tests, a game's own) are left alone.
    /// </summary>
    private void ReleasePool()
    {
        using var pooled = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(pooled);
    }

    public int SchemaVersion
    {
        get
        {
            using var connection = Connect();
            return ReadSchemaVersion(connection);
        }
    }

    public AccountInfo? FindAccount(int userId)
    {
        using var connection = Connect();
        return ReadAccount(connection, userId);
    }

    public IReadOnlyList<AccountInfo> ListAccounts()
    {
        using var connection = Connect();
        var ids = new List<int>();
        using (var command = Command(connection, "SELECT id FROM accounts ORDER BY id"))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                ids.Add(reader.GetInt32(0));
            }
        }

        return ids.Select(id => ReadAccount(connection, id)!).ToArray();
    }

    /// <summary>
    /// Signs in as the guest of <paramref name="device"/>: finds its account (creating it on the first login) and
    /// records the session in one transaction, so a reset racing the login either comes first (and this login
    /// makes a new account) or comes after and takes the new session with the account.
    /// </summary>
    public async Task<AccountInfo> SignInGuestAsync(string device, byte[] tokenHash, DateTimeOffset expiresAt)
    {
        using var connection = await ConnectForWritingAsync();
        using var transaction = new WriteTransaction(connection);
        int? found;
        using (var find = Command(connection, "SELECT id FROM accounts WHERE device = $device", ("$device", device)))
        {
            found = find.ExecuteScalar() is long existing ? (int)existing : null;
        }
        var id = found ?? CreateAccount(connection, device);
        var account = StartSession(connection, id, tokenHash, expiresAt);
        transaction.Commit();
        return account;
    }

    /// <summary>
    /// Signs in with a provider identity: finds its account (creating one without a guest device on the first
    /// login) and records the session in the same transaction.
    /// </summary>
    public async Task<AccountInfo> SignInProviderAsync(int provider, string subject, byte[] tokenHash, DateTimeOffset expiresAt)
    {
        using var connection = await ConnectForWritingAsync();
        using var transaction = new WriteTransaction(connection);
        int? found;
        using (var find = Command(connection, "SELECT account_id FROM identities WHERE provider = $p AND subject = $s", ("$p", provider), ("$s", subject)))
        {
            found = find.ExecuteScalar() is long existing ? (int)existing : null;
        }
        var id = found ?? CreateProviderAccount(connection, provider, subject);
        var account = StartSession(connection, id, tokenHash, expiresAt);
        transaction.Commit();
        return account;
    }

    /// <summary>Records a session of an existing account in one transaction; null when the account is gone.</summary>
    public async Task<AccountInfo?> SignInAsync(int accountId, byte[] tokenHash, DateTimeOffset expiresAt)
    {
        using var connection = await ConnectForWritingAsync();
        using var transaction = new WriteTransaction(connection);
        if (ReadAccount(connection, accountId) is null)
        {
            return null;
        }

        var account = StartSession(connection, accountId, tokenHash, expiresAt);
        transaction.Commit();
        return account;
    }

    public async Task<BindOutcome> BindAsync(int accountId, int provider, string subject)
    {
        using var connection = await ConnectForWritingAsync();
        using var transaction = new WriteTransaction(connection);
        if (ReadAccount(connection, accountId) is null)
        {
            return BindOutcome.NoSuchAccount;
        }

        using (var owner = Command(connection, "SELECT account_id FROM identities WHERE provider = $p AND subject = $s", ("$p", provider), ("$s", subject)))
        {
            if (owner.ExecuteScalar() is long ownerId)
            {
                return ownerId == accountId ? BindOutcome.AlreadyBoundHere : BindOutcome.BoundToAnotherAccount;
            }
        }
        using (var taken = Command(connection, "SELECT 1 FROM identities WHERE account_id = $a AND provider = $p", ("$a", accountId), ("$p", provider)))
        {
            if (taken.ExecuteScalar() != null)
            {
                return BindOutcome.ProviderTakenOnAccount;
            }
        }
        using var insert = Command(connection,
            "INSERT INTO identities (provider, subject, account_id, bound_at) VALUES ($p, $s, $a, $now)",
            ("$p", provider), ("$s", subject), ("$a", accountId), ("$now", Now()));
        insert.ExecuteNonQuery();
        transaction.Commit();
        return BindOutcome.Bound;
    }

    /// <summary>Deletes the account with its identities and sessions; false when there is none.</summary>
    public async Task<bool> DeleteAccountAsync(int accountId)
    {
        using var connection = await ConnectForWritingAsync();
        using var delete = Command(connection, "DELETE FROM accounts WHERE id = $a", ("$a", accountId));
        return delete.ExecuteNonQuery() > 0;
    }

    public async Task<bool> SetDeveloperAsync(int accountId, bool isDeveloper)
    {
        using var connection = await ConnectForWritingAsync();
        using var update = Command(connection, "UPDATE accounts SET is_developer = $d WHERE id = $a", ("$d", isDeveloper ? 1 : 0), ("$a", accountId));
        return update.ExecuteNonQuery() > 0;
    }

    public async Task<bool> SetDataVariantAsync(int accountId, string variant)
    {
        using var connection = await ConnectForWritingAsync();
        using var update = Command(connection, "UPDATE accounts SET data_variant = $v WHERE id = $a", ("$v", variant), ("$a", accountId));
        return update.ExecuteNonQuery() > 0;
    }

    /// <summary>The account of an unexpired session, or null.</summary>
    public int? FindSession(byte[] tokenHash)
    {
        using var connection = Connect();
        using var select = Command(connection,
            "SELECT account_id FROM sessions WHERE token_hash = $h AND expires_at > $now", ("$h", tokenHash), ("$now", Now()));
        return select.ExecuteScalar() is long id ? (int)id : null;
    }

    public async Task AddStepReportAsync(string step, string duration, string device, int opId, string? extra)
    {
        using var connection = await ConnectForWritingAsync();
        using var insert = Command(connection,
            "INSERT INTO step_reports (received_at, step, duration, device, op_id, extra) VALUES ($now, $step, $duration, $device, $op, $extra)",
            ("$now", Now()), ("$step", step), ("$duration", duration), ("$device", device), ("$op", opId), ("$extra", extra));
        insert.ExecuteNonQuery();
    }

    public IReadOnlyList<StepReport> ListStepReports()
    {
        using var connection = Connect();
        using var select = Command(connection, "SELECT id, received_at, step, duration, device, op_id, extra FROM step_reports ORDER BY id");
        using var reader = select.ExecuteReader();
        var reports = new List<StepReport>();
        while (reader.Read())
        {
            reports.Add(new StepReport(reader.GetInt64(0), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(1)), reader.GetString(2),
                reader.GetString(3), reader.GetString(4), reader.GetInt32(5), reader.IsDBNull(6) ? null : reader.GetString(6)));
        }

        return reports;
    }

    public async Task AddLogReportAsync(string tag, string level, string message, string stackTrace, string deviceModel)
    {
        using var connection = await ConnectForWritingAsync();
        using var insert = Command(connection,
            "INSERT INTO log_reports (received_at, tag, level, message, stack_trace, device_model) VALUES ($now, $tag, $level, $message, $stack, $model)",
            ("$now", Now()), ("$tag", tag), ("$level", level), ("$message", message), ("$stack", stackTrace), ("$model", deviceModel));
        insert.ExecuteNonQuery();
    }

    public IReadOnlyList<LogReport> ListLogReports()
    {
        using var connection = Connect();
        using var select = Command(connection, "SELECT id, received_at, tag, level, message, stack_trace, device_model FROM log_reports ORDER BY id");
        using var reader = select.ExecuteReader();
        var reports = new List<LogReport>();
        while (reader.Read())
        {
            reports.Add(new LogReport(reader.GetInt64(0), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(1)), reader.GetString(2),
                reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetString(6)));
        }

        return reports;
    }

    private void Checkpoint(string mode)
    {
        try
        {
            using var connection = Connect();
            using var checkpoint = Command(connection, $"PRAGMA wal_checkpoint({mode})");
            checkpoint.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // A checkpoint that meets a busy database is simply tried again at the next tick.
        }
    }

    private void Migrate()
    {
        using var connection = Connect();
        using (var wal = Command(connection, "PRAGMA journal_mode = WAL"))
        {
            wal.ExecuteNonQuery();
        }

        using var transaction = new WriteTransaction(connection);
        using (var create = Command(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)"))
        {
            create.ExecuteNonQuery();
        }

        var version = ReadSchemaVersion(connection);
        if (version > Migrations.Steps.Count)
        {
            throw new InvalidOperationException(
                $"The database has schema version {version}, newer than this server knows ({Migrations.Steps.Count}); use a newer server or another database file.");
        }

        for (var step = version; step < Migrations.Steps.Count; step++)
        {
            using var apply = Command(connection, Migrations.Steps[step]);
            apply.ExecuteNonQuery();
        }
        using (var clear = Command(connection, "DELETE FROM schema_version"))
        {
            clear.ExecuteNonQuery();
        }

        using (var record = Command(connection, "INSERT INTO schema_version (version) VALUES ($v)", ("$v", Migrations.Steps.Count)))
        {
            record.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    private static int ReadSchemaVersion(SqliteConnection connection)
    {
        using var select = Command(connection, "SELECT MAX(version) FROM schema_version");
        return select.ExecuteScalar() is long version ? (int)version : 0;
    }

    private int CreateAccount(SqliteConnection connection, string? device)
    {
        using var create = Command(connection, "INSERT INTO accounts (device, created_at) VALUES ($device, $now) RETURNING id",
            ("$device", device), ("$now", Now()));
        return Convert.ToInt32(create.ExecuteScalar());
    }

    private int CreateProviderAccount(SqliteConnection connection, int provider, string subject)
    {
        var id = CreateAccount(connection, null);
        using var bind = Command(connection,
            "INSERT INTO identities (provider, subject, account_id, bound_at) VALUES ($p, $s, $a, $now)",
            ("$p", provider), ("$s", subject), ("$a", id), ("$now", Now()));
        bind.ExecuteNonQuery();
        return id;
    }

    private static AccountInfo StartSession(SqliteConnection connection, int accountId, byte[] tokenHash, DateTimeOffset expiresAt)
    {
        using (var insert = Command(connection,
            "INSERT INTO sessions (token_hash, account_id, expires_at) VALUES ($h, $a, $e)",
            ("$h", tokenHash), ("$a", accountId), ("$e", expiresAt.ToUnixTimeSeconds())))
        {
            insert.ExecuteNonQuery();
        }
        return ReadAccount(connection, accountId)!;
    }

    private static AccountInfo? ReadAccount(SqliteConnection connection, int accountId)
    {
        string? device;
        string variant;
        bool developer;
        using (var select = Command(connection, "SELECT device, data_variant, is_developer FROM accounts WHERE id = $a", ("$a", accountId)))
        using (var reader = select.ExecuteReader())
        {
            if (!reader.Read())
            {
                return null;
            }

            device = reader.IsDBNull(0) ? null : reader.GetString(0);
            variant = reader.GetString(1);
            developer = reader.GetInt64(2) != 0;
        }
        var types = new List<int>();
        if (device != null)
        {
            types.Add(GuestLoginType);
        }

        using (var select = Command(connection, "SELECT provider FROM identities WHERE account_id = $a ORDER BY provider", ("$a", accountId)))
        using (var reader = select.ExecuteReader())
        {
            while (reader.Read())
            {
                types.Add(reader.GetInt32(0));
            }
        }

        return new AccountInfo(accountId, device, variant, developer, types);
    }

    /// <summary>
    /// A connection for one write; writers of this process queue here in arrival order, so they never fall into
    /// SQLite's busy-wait back-off against each other. Disposing it ends the turn.
    /// </summary>
    private async Task<WriterConnection> ConnectForWritingAsync()
    {
        var connection = Connect();
        await _writeGate.WaitAsync();
        return new WriterConnection(connection, _writeGate);
    }

    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var tune = Command(connection, "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0");
        tune.ExecuteNonQuery();
        return connection;
    }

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

    private long Now() => _clock.GetUtcNow().ToUnixTimeSeconds();
}
