/*
 * Checks the server's SQLite file from outside, by opening it directly before or after a host runs
 * on it, and the exit code of the program for bad options. Each test has its own database path,
 * and Dispose removes the file with its side files.
 */
using Microsoft.Data.Sqlite;

namespace Embervale.DevServer.Tests;

public sealed class StorageTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), $"embervale-storage-{Guid.NewGuid():N}.db");

    public void Dispose()
    {
        // Write-ahead logging can leave -wal and -shm files beside the database. File.Delete
        // ignores a file that does not exist, so tests that never create one pass too.
        foreach (var file in new[] { _path, _path + "-wal", _path + "-shm" })
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task ANewDatabaseGetsTheSchemaAndItsVersion()
    {
        // Starting and stopping the host is enough to create the schema; the empty body is
        // intended.
        await using (await DevServerHost.StartAsync(new DevServerOptions { DatabasePath = _path })) { }

        // Without pooling the file handle closes with the connection; a pooled one could stay open
        // and block the delete in Dispose.
        using var connection = new SqliteConnection($"Data Source={_path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT version FROM schema_version; PRAGMA journal_mode;";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal(1L, reader.GetInt64(0));
        // The journal mode is the second result set. WAL is stored in the file itself, so a new
        // connection still sees it.
        Assert.True(reader.NextResult() && reader.Read());
        Assert.Equal("wal", reader.GetString(0));
    }

    [Fact]
    public async Task ADatabaseFromANewerServerIsRefused()
    {
        using (var connection = new SqliteConnection($"Data Source={_path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Only the version table is prepared, so the refusal has to come from the number 99,
            // which the message must mention.
            command.CommandText = "CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (99);";
            command.ExecuteNonQuery();
        }

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => DevServerHost.StartAsync(new DevServerOptions { DatabasePath = _path }));
        Assert.Contains("99", error.Message);
    }

    /// <summary>
    /// The rows cover an unknown option, an option without its value and a value that is not a
    /// number; each must end with exit code 2.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--port")]
    [InlineData("--port", "eighty")]
    public async Task TheProgramRefusesBadOptions(params string[] args) => Assert.Equal(2, await Program.Main(args));
}
