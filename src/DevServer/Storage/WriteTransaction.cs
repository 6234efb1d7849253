using Microsoft.Data.Sqlite;

namespace Embervale.DevServer.Storage;

/// <summary>
/// A write transaction taken at its start (BEGIN IMMEDIATE), so two writers never both read and then fail on
/// the upgrade to writing; rolled back unless committed.
/// </summary>
internal sealed class WriteTransaction : IDisposable
{
    private readonly SqliteConnection _connection;
    private bool _done;

    public WriteTransaction(SqliteConnection connection)
    {
        _connection = connection;
        Execute("BEGIN IMMEDIATE");
    }

    public void Commit()
    {
        Execute("COMMIT");
        _done = true;
    }

    public void Dispose()
    {
        if (_done)
        {
            return;
        }

        _done = true;
        Execute("ROLLBACK");
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
