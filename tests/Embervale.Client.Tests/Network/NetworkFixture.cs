using Common;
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

    internal HeadlessHost Host { get; private set; } = null!;

    internal DevServerHost Server { get; private set; } = null!;

    internal LogRecorder Log { get; } = new();

    internal RecordingLoginUi Ui { get; } = new();

    internal RecordingScriptManagers Scripts { get; } = new();

    internal List<(EventBusEventType Type, object?[] Args)> Events { get; } = new();

    internal APKSetting Apk { get; } = new() { serverType = ServerType.LOCAL, logLevel = LogLevel.DEBUG, opid = OPID.Android_Global, version = "1.0.0.0" };

    internal SceneObject Managers { get; private set; } = null!;

    internal LoginManager Login => LoginManager.Instance;

    internal DevGoogleSignIn Google => (DevGoogleSignIn)GoogleLoginManager.Instance.SignInService;

    internal DevPlayGamesPlatform PlayGames => (DevPlayGamesPlatform)GooglePlayLoginManager.Instance.Platform;

    internal DevFacebookSdk Facebook => (DevFacebookSdk)FacebookManager.Instance.Sdk;

    /// <summary>The login server as the build writes the LOCAL one: host and port, no scheme.</summary>
    internal string ServerAddress => "127.0.0.1:" + Server.Port;

    private Action _restore = () => { };

    public virtual async Task InitializeAsync()
    {
        Remember();
        Directory.CreateDirectory(Path.Combine(_root, "content"));
        Server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(_root, "state.db"),
            ContentDirectory = Path.Combine(_root, "content"),
            Config = Config,
        });
        Host = HeadlessHost.Start(Path.Combine(_root, "data"));
        APKSetting.SetInstance(Apk);
        Settings.VerifyKey = Config.VerifyKey;
        Settings.loginUserId = "device-" + Guid.NewGuid().ToString("N")[..12];
        UseLoginServer(ServerAddress);
        LoginBundle.Source = () => Server.VersionPolicy.Bundle;
        LoginUi.Current = Ui;
        ScriptManagers.Current = Scripts;
        Telephony.Current = new NoTelephony();
        LoginManager.HackLoginResult = string.Empty;
        EventBus.Instance.Clear();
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
        NetworkHandler.Init();
    }

    public virtual async Task DisposeAsync()
    {
        // Requests still running would answer into the next test's frames.
        Host.StepUntil(() => NetworkHandler.InFlightCount == 0, maxFrames: 4000, realSleepMs: 2);
        Host.StepFrames(2);
        Log.Dispose();
        EventBus.Instance.Clear();
        Host.Dispose();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _restore();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file cleanup.
        }
    }

    /// <summary>Keeps the process-wide settings these tests change, to put them back for the other suites.</summary>
    private void Remember()
    {
        var apk = APKSetting.GetInstance();
        var verifyKey = Settings.VerifyKey;
        var device = Settings.loginUserId;
        var local = Settings.LoginServers[ServerType.LOCAL];
        var bundle = LoginBundle.Source;
        var ui = LoginUi.Current;
        var scripts = ScriptManagers.Current;
        var telephony = Telephony.Current;
        _restore = () =>
        {
            APKSetting.SetInstance(apk);
            Settings.VerifyKey = verifyKey;
            Settings.loginUserId = device;
            Settings.LoginServers[ServerType.LOCAL] = local;
            LoginBundle.Source = bundle;
            LoginUi.Current = ui;
            ScriptManagers.Current = scripts;
            Telephony.Current = telephony;
            LoginManager.HackLoginResult = string.Empty;
        };
    }

    internal static void UseLoginServer(string address) => Settings.LoginServers[ServerType.LOCAL] = address;

    /// <summary>Runs frames, with short real pauses so loopback HTTP can finish, until the condition holds.</summary>
    internal void StepUntil(Func<bool> condition, int maxFrames = 1500) => Host.StepUntil(condition, maxFrames, 1f / 60f, realSleepMs: 2);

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
