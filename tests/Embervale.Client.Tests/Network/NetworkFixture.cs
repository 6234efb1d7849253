using Common;
using Embervale.Client.Core;
using Embervale.Client.Tests.Support;
using Embervale.Contracts.Configuration;
using Embervale.DevServer;
using Embervale.Engine;
using Managers;
using Network;
using ThirdParty;

namespace Embervale.Client.Tests.Network;

/// <summary>
/// A headless engine with the network managers on a managers object, a real development server on an ephemeral
/// loopback port (temporary database and content folder) as the LOCAL login server, and recorders for the
/// start-up notices, the scripts' calls, the event bus and the log.
/// </summary>
public abstract class NetworkFixture : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "embervale-network-tests", Guid.NewGuid().ToString("N"));

    protected static readonly DevelopmentConfig Config = DevelopmentConfig.Load();

    /// <summary>The engine and its game are built here, synchronously, so the runtime is current in every test.</summary>
    protected NetworkFixture()
    {
        World = new ClientTestWorld(Path.Combine(_root, "data"));
        Log = new LogCapture();
        var context = World.Context;
        context.ApkSetting = Apk;
        context.Settings.VerifyKey = Config.VerifyKey;
        context.Settings.LoginUserId = "device-" + Guid.NewGuid().ToString("N")[..12];
        context.LoginUi = Ui;
        context.ScriptManagers = Scripts;
        foreach (var type in Enum.GetValues<EventBusEventType>())
        {
            EventBus.Instance.Subscribe(type, args => Events.Add((type, args)));
        }

        Managers = new SceneObject("Managers");
        Managers.AddComponent<NetworkScheduler>();
        Managers.AddComponent<LoginManager>();
        Managers.AddComponent<GoogleLoginManager>();
        Managers.AddComponent<GooglePlayLoginManager>();
        Managers.AddComponent<AppleLoginManager>();
        Managers.AddComponent<FacebookManager>();
        World.StartNetwork();
    }

    internal ClientTestWorld World { get; }

    internal HeadlessHost Host => World.Host;

    internal GameContext Context => World.Context;

    internal DevServerHost Server { get; private set; } = null!;

    internal LogCapture Log { get; }

    internal RecordingLoginUi Ui { get; } = new();

    internal RecordingScriptManagers Scripts { get; } = new();

    internal List<(EventBusEventType Type, object?[] Args)> Events { get; } = new();

    internal APKSetting Apk { get; } = new() { serverType = ServerType.LOCAL, logLevel = LogLevel.DEBUG, opid = OPID.Android_Global, version = "1.0.0.0" };

    internal SceneObject Managers { get; }

    internal LoginManager Login => LoginManager.Instance;

    internal DevGoogleSignIn Google => (DevGoogleSignIn)GoogleLoginManager.Instance.SignInService;

    internal DevPlayGamesPlatform PlayGames => (DevPlayGamesPlatform)GooglePlayLoginManager.Instance.Platform;

    internal DevFacebookSdk Facebook => (DevFacebookSdk)FacebookManager.Instance.Sdk;

    /// <summary>The login server as the build writes the LOCAL one: host and port, no scheme.</summary>
    internal string ServerAddress => "127.0.0.1:" + Server.Port;

    public virtual async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "content"));
        Server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(_root, "state.db"),
            ContentDirectory = Path.Combine(_root, "content"),
            Config = Config,
        });
        UseLoginServer(ServerAddress);
        var server = Server;
        Context.LoginBundle = () => server.VersionPolicy.Bundle;
    }

    public virtual async Task DisposeAsync()
    {
        try
        {
            using var scope = World.Enter();
            // Requests still running would answer into a disposed world; a request that never ends fails this test.
            Host.StepUntil(() => NetworkHandler.InFlightCount == 0, maxFrames: 4000, realSleepMs: 2);
            Host.StepFrames(2);
        }
        finally
        {
            Log.Dispose();
            World.Dispose();
            if (Server is not null)
            {
                await Server.DisposeAsync();
            }

            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temporary-file cleanup.
            }
        }
    }

    internal void UseLoginServer(string address) => Context.Settings.LoginServers[ServerType.LOCAL] = address;

    /// <summary>Runs frames, with short real pauses so loopback HTTP can finish, until the condition holds.</summary>
    internal void StepUntil(Func<bool> condition, int maxFrames = 1500) => LoopbackSteps.Until(Host, condition, maxFrames);

    /// <summary>Waits for a request handle, then one more frame so callbacks that post on have run.</summary>
    internal void Await(WebRequestHandle? handle)
    {
        Assert.NotNull(handle);
        StepUntil(() => handle.IsDone);
        Host.Step();
    }

    internal IEnumerable<EventBusEventType> EventTypes => Events.Select(e => e.Type);

    internal object? Payload(EventBusEventType type) => Events.Last(e => e.Type == type).Args.FirstOrDefault();

    internal IEnumerable<string> ScriptCalls => Scripts.Calls.Select(c => c.Manager + "." + c.Function);

    /// <summary>A guest login answered by the server; returns the answer.</summary>
    internal JsonResponseLogin GuestLogin()
    {
        Login.LoginAccount(LoginType.GUEST);
        Await(Login.LoginRequest);
        return Assert.IsType<JsonResponseLogin>(Payload(EventBusEventType.SERVER_LOGIN_SUCCESS));
    }

    /// <summary>Runs frames until the login request of this moment has been answered and handled.</summary>
    internal void AwaitLogin()
    {
        StepUntil(() => Login.LoginRequest is { IsDone: true } && !Login.isLoggingIn);
        Host.Step();
    }
}
