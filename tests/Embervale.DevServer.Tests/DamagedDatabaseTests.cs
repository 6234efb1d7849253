/*
 * Runs the server several times over one database path and changes what lies there between runs.
 * The main test logs a guest in, stops the server, enlarges and damages the database, then starts
 * again and looks at accounts, log lines and files. A third start shows that the replacement is
 * stable. Each run must be disposed before the next step, because Grow and Damage work on the
 * files directly. A separate test plants a database with a higher schema version and expects
 * start-up to refuse it.
 */
using System.Net;
using System.Text.Json;
using Embervale.Contracts.Configuration;
using Embervale.Contracts.Signing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Embervale.DevServer.Tests;

/// <summary>
/// The embedded server's state file damaged between two runs: the server must start with the damaged file kept
/// aside and a new database in its place, say so in its log, and serve logins; a database that was not damaged
/// keeps its accounts.
/// </summary>
public sealed class DamagedDatabaseTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps runs apart. The server's folder sits one level below
    /// this root, so the folder itself can be replaced and its kept copy still found here.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "embervale-devserver-tests", Guid.NewGuid().ToString("N"));
    private readonly DevelopmentConfig _config = DevelopmentConfig.Load();
    private readonly CapturingLoggerProvider _logs = new();

    private string Folder => Path.Combine(_root, "devserver");

    private string DatabasePath => Path.Combine(Folder, "state.db");

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file cleanup.
        }
    }

    /// <summary>
    /// The second value is the path, relative to _root, where the damaged item must end up; null
    /// means nothing is moved. An empty file loses its accounts without being kept aside, while a
    /// garbage journal costs nothing.
    /// </summary>
    [Theory]
    [InlineData("garbage", "devserver/state.db.damaged-1", false)]
    [InlineData("truncated", "devserver/state.db.damaged-1", false)]
    [InlineData("a folder", "devserver/state.db.damaged-1", false)]
    [InlineData("its folder a file", "devserver.damaged-1", false)]
    [InlineData("empty", null, false)]
    [InlineData("journal garbage", null, true)]
    public async Task ADamagedDatabaseIsKeptAsideAndANewOneServes(string damage, string? keptAside, bool accountsSurvive)
    {
        await using (var first = await StartAsync())
        {
            await GuestLoginAsync(first, "device-before");
        }

        Grow();
        Damage(damage);
        // Drops the first run's lines, so the warning looked for below must come from the start
        // that met the damage.
        _logs.Clear();

        await using (var server = await StartAsync())
        {
            var userId = await GuestLoginAsync(server, "device-after");
            Assert.True(userId > 0);
            Assert.Equal(accountsSurvive, server.GetAccounts().Any(a => a.Device == "device-before"));
            if (keptAside is not null)
            {
                var aside = Path.Combine(_root, keptAside);
                // What was moved aside may be a folder, as in the "a folder" row, so either kind
                // is accepted.
                Assert.True(File.Exists(aside) || Directory.Exists(aside), $"{keptAside} should hold the damaged database");
                Assert.Contains(_logs.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("damaged") && l.Contains(Path.GetFileName(aside)));
                // The log may give the name of the kept item but not the full path to it.
                Assert.DoesNotContain(_logs.Lines, l => l.Contains(_root));
            }
        }

        // The new database is the one used from now on: nothing more is moved aside, and its accounts stay.
        var entries = Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories).Length;
        // Start-up must find the replacement sound; were it judged damaged again, device-after
        // would be gone and the entry count would change.
        await using (var again = await StartAsync())
        {
            Assert.Contains(again.GetAccounts(), a => a.Device == "device-after");
        }

        Assert.Equal(entries, Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public async Task ADatabaseFromANewerServerIsStillRefusedAndLeftInPlace()
    {
        Directory.CreateDirectory(Folder);
        // Without pooling, disposing the connection closes the file, so the server does not meet a
        // handle still held by the test.
        using (var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (99);";
            command.ExecuteNonQuery();
        }

        await Assert.ThrowsAsync<InvalidOperationException>(StartAsync);
        // The exact list shows that the refused database was neither renamed nor joined by a new
        // one.
        Assert.Equal(["state.db"], Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The Trace level lets the lowest-level messages
    /// reach the capturing provider, so the check for leaked paths covers them too.
    /// </summary>
    private Task<DevServerHost> StartAsync() => DevServerHost.StartAsync(new DevServerOptions
    {
        Port = 0,
        DatabasePath = DatabasePath,
        Config = _config,
        ConfigureLogging = logging => logging.AddProvider(_logs).SetMinimumLevel(LogLevel.Trace),
    });

    private async Task<int> GuestLoginAsync(DevServerHost server, string device)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
        var form = new List<KeyValuePair<string, string>>
        {
            new("version", "1.0.0.0"), new("opId", "2"), new("device", device), new("loginType", "1"),
            new("bundle", "1"), new("country", "US"), new("loginId", device),
        };
        // Signing comes after the other fields are in the list, so that the signature can cover
        // them.
        RequestSigner.AddSign(form, _config.VerifyKey);
        using var response = await http.PostAsync("/login", new FormUrlEncodedContent(form));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(1, answer.GetProperty("Result").GetInt32());
        return answer.GetProperty("UserId").GetInt32();
    }

    /// <summary>Gives the database many pages, so a cut through the middle leaves a header that still looks right.</summary>
    private void Grow()
    {
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // Adds 2,000 rows with 200 characters of filler, at least 400,000 bytes. The checkpoint
        // then moves them from the write-ahead log into the main file; left in the log, they would
        // not lengthen the file that gets cut.
        command.CommandText = """
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 2000)
            INSERT INTO step_reports (received_at, step, duration, device, op_id, extra)
            SELECT i, 'step', '1.5', 'device-' || i, 2, printf('%.200c', 'x') FROM n;
            PRAGMA wal_checkpoint(TRUNCATE);
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Expects the server to be stopped and the database to exist. The names match the rows of the
    /// main test, and an unknown one throws, so a mistyped row cannot pass as undamaged.
    /// </summary>
    private void Damage(string damage)
    {
        switch (damage)
        {
            case "garbage":
                var bytes = new byte[64 * 1024];
                // The fixed seed gives the same garbage on each run, which keeps a failure
                // repeatable.
                new Random(3).NextBytes(bytes);
                File.WriteAllBytes(DatabasePath, bytes);
                break;
            case "truncated":
                var whole = File.ReadAllBytes(DatabasePath);
                File.WriteAllBytes(DatabasePath, whole[..(whole.Length / 2)]);
                break;
            case "a folder":
                File.Delete(DatabasePath);
                // The inner folder makes the one standing at the database path non-empty, so
                // removing it as an empty folder would not work.
                Directory.CreateDirectory(Path.Combine(DatabasePath, "inside"));
                break;
            case "its folder a file":
                // The whole folder goes, database included, and a file takes its name. The server
                // must therefore move the item at folder level, which is why that row expects
                // devserver.damaged-1.
                Directory.Delete(Folder, recursive: true);
                File.WriteAllText(Folder, "a file where the server's folder belongs");
                break;
            case "empty":
                // SQLite treats a zero-length file as a new, empty database, so there is no damage
                // to report.
                File.WriteAllBytes(DatabasePath, []);
                break;
            case "journal garbage":
                // Only the journal beside the database is spoiled. The accounts are already in the
                // main file after Grow's checkpoint, so they must survive.
                File.WriteAllText(DatabasePath + "-wal", "not a write-ahead log");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }
}
