using Microsoft.Data.Sqlite;

namespace Embervale.DevServer.Storage;

/// <summary>A connection held for one write, giving the writer's turn back when disposed.</summary>
internal sealed class WriterConnection(SqliteConnection connection, SemaphoreSlim gate) : IDisposable
{
    public SqliteConnection Connection { get; } = connection;

    public static implicit operator SqliteConnection(WriterConnection writer) => writer.Connection;

    public void Dispose()
    {
        Connection.Dispose();
        gate.Release();
    }
}
