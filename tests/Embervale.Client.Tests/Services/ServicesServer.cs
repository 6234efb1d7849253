using Embervale.Client.Services;
using Embervale.Contracts.Configuration;
using Embervale.DevServer;
using Embervale.DevServer.Services;

namespace Embervale.Client.Tests.Services;

/// <summary>
/// One test's development server on 127.0.0.1 with its own database, which it can stop and start again on the
/// same port and database (the server "away for a while"), and a client of its service paths.
/// </summary>
public sealed class ServicesServer : IAsyncDisposable
{
    private static readonly DevelopmentConfig Config = DevelopmentConfig.Load();
    private readonly string _database;
    private int _port;

    private ServicesServer(string database)
    {
        _database = database;
    }

    public DevServerHost? Host { get; private set; }

    public ServicesContext Services => Host!.Services;

    public Uri Address => new($"http://127.0.0.1:{_port}/");

    public static async Task<ServicesServer> StartAsync(string folder)
    {
        var server = new ServicesServer(Path.Combine(folder, "server.db"));
        await server.StartAsync();
        return server;
    }

    public async Task StartAsync()
    {
        Host = await DevServerHost.StartAsync(new DevServerOptions { Port = _port, DatabasePath = _database, Config = Config });
        _port = Host.Port;
    }

    public async Task StopAsync()
    {
        if (Host is not null)
        {
            await Host.DisposeAsync();
            Host = null;
        }
    }

    /// <summary>Waits (with real pauses; the worker runs on its own) until the server holds <paramref name="count"/> items.</summary>
    public async Task<IReadOnlyList<StoredEvent>> WaitForEventsAsync(int count, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(30));
        while (true)
        {
            var events = Services.GetEvents();
            if (events.Count >= count || DateTime.UtcNow > deadline)
            {
                return events;
            }

            await Task.Delay(20);
        }
    }

    public DevServicesClient Client(string dataFolder) => new(Address, dataFolder);

    public ValueTask DisposeAsync() => new(StopAsync());
}
