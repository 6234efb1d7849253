using Common;
using Embervale.Contracts.Configuration;
using Embervale.DevServer;
using Embervale.Engine;
using Embervale.Engine.Templates;
using LuaManager;
using Managers;
using Network;

namespace Embervale.Client.Tests.Startup;

/// <summary>
/// The start scene on a headless engine against a real development server on an ephemeral loopback port, with the
/// game's own scripts read from content/lua and a fresh data folder.
/// </summary>
public abstract class StartupFixture : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "embervale-startup-tests", Guid.NewGuid().ToString("N"));
    private Action _restore = () => { };

    protected static readonly DevelopmentConfig Config = DevelopmentConfig.Load();

    internal HeadlessHost Host { get; private set; } = null!;

    internal DevServerHost Server { get; private set; } = null!;

    internal APKSetting Apk { get; } = new() { serverType = ServerType.LOCAL, logLevel = LogLevel.DEBUG, opid = OPID.Android_Global, version = "1.2.3" };

    internal RecordingContent Content { get; } = new();

    internal RecordingRelauncher Relauncher { get; } = new();

    internal List<(EventBusEventType Type, object?[] Args)> Events { get; } = new();

    internal List<float> Progress { get; } = new();

    internal string DataFolder => Path.Combine(_root, "data");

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
        Content.Setting = Apk;
        Content.Bundle = Server.VersionPolicy.Bundle;
        APKSetting.SetInstance(Apk);
        Settings.VerifyKey = Config.VerifyKey;
        Settings.loginUserId = "device-" + Guid.NewGuid().ToString("N")[..12];
        Settings.LoginServers[ServerType.LOCAL] = "127.0.0.1:" + Server.Port;
        LoginBundle.Source = () => Server.VersionPolicy.Bundle;
        GameManager.Content = Content;
        GameManager.Relauncher = Relauncher;
        GameManager.Hooks = new LifecycleHooks();
        StartupResources.DevelopmentTemplateFolder = Path.Combine(RepositoryRoot(), "content", "templates");
        LoginManager.HackLoginResult = string.Empty;
        EventBus.Instance.Clear();
        ComponentRegistry.RegisterAssembly(typeof(GameStarter).Assembly);
        StartHost();
    }

    /// <summary>A new engine on the same data folder: the process-wide start flag is forgotten as in a new process.</summary>
    internal void StartHost()
    {
        GameStarter.ResetProcessState();
        Host = HeadlessHost.Start(DataFolder);
        Embervale.Client.Core.GameContext.Of(Host.Runtime).LuaChunkSource = Scripts();
        EventBus.Instance.Clear();
        foreach (var type in Enum.GetValues<EventBusEventType>())
            EventBus.Instance.Subscribe(type, args => Events.Add((type, args)));
        NetworkHandler.Init();
    }

    internal void StopHost()
    {
        Host.StepUntil(() => NetworkHandler.InFlightCount == 0, maxFrames: 4000, realSleepMs: 2);
        PersistentSettings.Save();
        Host.Dispose();
        EventBus.Instance.Clear();
    }

    /// <summary>Loads the start scene: its start-up component creates the managers and starts the sequence.</summary>
    internal void LoadStartScene() => SceneManager.LoadScene(GameManager.StartSceneName);

    internal GameStarter Starter => GameStarter.Instance;

    internal GameManager Game => GameManager.Instance;

    /// <summary>Loads the start scene: its start-up component creates the managers and starts the sequence.</summary>
    internal void LoadStartSceneAndFollowTheBar()
    {
        LoadStartScene();
        GameStarter.Instance.LoadingProgressChanged += Progress.Add;
    }

    internal void StepUntil(Func<bool> condition, int maxFrames = 3000)
        => Host.StepUntil(condition, maxFrames, 1f / 60f, realSleepMs: 2);

    internal void StepUntilGame() => StepUntil(() => GameManager.InstanceOrNull?.IsGameLoaded() == true);

    internal IEnumerable<EventBusEventType> EventTypes => Events.Select(e => e.Type);

    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Embervale.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("The repository root (Embervale.slnx) was not found above the test folder.");
    }

    /// <summary>The game's scripts as the text bundles would hold them.</summary>
    internal static DictionaryLuaChunkSource Scripts()
    {
        var source = new DictionaryLuaChunkSource();
        var folder = Path.Combine(RepositoryRoot(), "content", "lua");
        foreach (var file in Directory.GetFiles(folder, "*.lua").Order(StringComparer.Ordinal))
            source.Add(LuaManager.LuaManager.CodeBundleAddress, Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        foreach (var file in Directory.GetFiles(folder, "*.pb").Order(StringComparer.Ordinal))
            source.Add(LuaManager.LuaManager.CodeBundleAddress, Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        source.AddEmpty(string.Format(Settings.LuaDataPath, Settings.DefaultData));
        return source;
    }

    internal int LuaReferenceCount => LuaManager.LuaManager.InstanceOrNull?.luaEnv?.Bridge.LiveObjectCount ?? 0;

    public virtual async Task DisposeAsync()
    {
        StopHost();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _restore();
        GameStarter.ResetProcessState();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Remember()
    {
        var apk = APKSetting.GetInstance();
        var verifyKey = Settings.VerifyKey;
        var device = Settings.loginUserId;
        var local = Settings.LoginServers[ServerType.LOCAL];
        var bundle = LoginBundle.Source;
        var ui = LoginUi.Current;
        var scripts = ScriptManagers.Current;
        var content = GameManager.Content;
        var hooks = GameManager.Hooks;
        var relauncher = GameManager.Relauncher;
        var templates = StartupResources.DevelopmentTemplateFolder;
        _restore = () =>
        {
            APKSetting.SetInstance(apk);
            Settings.VerifyKey = verifyKey;
            Settings.loginUserId = device;
            Settings.LoginServers[ServerType.LOCAL] = local;
            LoginBundle.Source = bundle;
            LoginUi.Current = ui;
            ScriptManagers.Current = scripts;
            GameManager.Content = content;
            GameManager.Hooks = hooks;
            GameManager.Relauncher = relauncher;
            StartupResources.DevelopmentTemplateFolder = templates;
            LoginManager.HackLoginResult = string.Empty;
        };
    }
}
