using System.Net.Sockets;
using Embervale.Client.Core;
using Embervale.DevServer;
using Embervale.Engine;
using Network;

namespace Embervale.App;

/// <summary>
/// What the game needs around its start scene on the desktop: the server type chosen on the command line, the
/// network layer, and for a LOCAL build with nothing listening on its port, the development server in-process
/// serving the built content.
/// </summary>
internal sealed class GameServices : IDisposable
{
    private DevServerHost? _server;
    private Task<DevServerHost>? _serverStart;

    private GameServices()
    {
    }

    /// <summary>Sets up the game of <paramref name="context"/>, whose runtime is current on the calling thread.</summary>
    public static GameServices Prepare(AppOptions options, string dataFolder, GameContext context)
    {
        var services = new GameServices();
        ApplyServerType(options.ServerType);
        NetworkHandler.Init();
        if (options.StartScene == context.StartSceneName && APKSetting.GetInstance()?.GetServerType() == ServerType.LOCAL)
        {
            services.EnsureLocalServer(options.ContentDir, dataFolder);
        }

        return services;
    }

    public void Dispose()
    {
        if (_serverStart is not null)
        {
            // The server may still be starting: what it becomes is this object's to stop (a failed start left nothing).
            try
            {
                CompleteServerStart();
            }
            catch (Exception ex) when (IsStartFailure(ex))
            {
                return;
            }
        }

        if (_server is null)
        {
            return;
        }

        // Shut down on a pool thread: the main thread's context only runs continuations between frames.
        var server = _server;
        _server = null;
        Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
    }

    private static void ApplyServerType(string? name)
    {
        if (name is null)
        {
            return;
        }

        if (!Enum.TryParse<ServerType>(name, ignoreCase: true, out var type) || !Enum.IsDefined(type))
        {
            throw new StartupException($"\"{name}\" is not a server type; use one of {string.Join(", ", Enum.GetNames<ServerType>())}.");
        }

        var setting = APKSetting.GetInstance() ?? throw new StartupException("the build settings \"APKSetting\" are missing from the built-in resources.");
        setting.serverType = type;
    }

    private void EnsureLocalServer(string? contentDir, string dataFolder)
    {
        var config = BuildConfiguration.Current ?? throw new StartupException("the configuration (config/development.json) could not be read; see the log for why.");
        var port = config.LocalServerPort;
        if (!string.Equals(Settings.LoginServers[ServerType.LOCAL], config.LoginServerFor(nameof(ServerType.LOCAL)), StringComparison.OrdinalIgnoreCase))
        {
            // The local login address was pointed elsewhere (a server of a test's own): that one is used as it is.
            EngineLog.Info($"The local login address is {Settings.LoginServers[ServerType.LOCAL]}; no server is started in-process.");
            return;
        }
        if (IsListening(port))
        {
            EngineLog.Info($"Using the development server already listening on 127.0.0.1:{port}.");
            return;
        }

        var content = Path.GetFullPath(contentDir ?? Path.Combine("build", "content"));
        if (!Directory.Exists(Path.Combine(content, config.BuildTarget)))
        {
            throw new StartupException($"no built content in {content}; run ./run (it builds the content first) or pass --content-dir.");
        }

        // The server starts beside the rest of the start-up (the window, the managers, the first Lua state);
        // requests made before it listens wait for it on their workers.
        var options = new DevServerOptions
        {
            Port = port,
            DatabasePath = Path.Combine(dataFolder, "devserver", "state.db"),
            ContentDirectory = content,
            Config = config,
        };
        _serverStart = Task.Run(() => StartServerAsync(options, content));
        NetworkHandler.Instance.SendAfter = _serverStart;
    }

    private static async Task<DevServerHost> StartServerAsync(DevServerOptions options, string content)
    {
        try
        {
            var server = await DevServerHost.StartAsync(options).ConfigureAwait(false);
            EngineLog.Info($"Development server started in-process at {server.BaseAddress}, serving {content}.");
            return server;
        }
        catch (Exception ex) when (IsStartFailure(ex))
        {
            EngineLog.Error($"The development server could not start on 127.0.0.1:{options.Port}: {ex.Message} Close whatever else uses that port, or choose another server with --server-type.");
            throw;
        }
    }

    private void CompleteServerStart()
    {
        var starting = _serverStart!;
        _serverStart = null;
        _server = starting.GetAwaiter().GetResult();
    }

    private static bool IsStartFailure(Exception ex) =>
        ex is IOException or InvalidOperationException or Embervale.Contracts.Configuration.ConfigurationException;

    private static bool IsListening(int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync("127.0.0.1", port).Wait(TimeSpan.FromMilliseconds(300)) && client.Connected;
        }
        catch (AggregateException)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
