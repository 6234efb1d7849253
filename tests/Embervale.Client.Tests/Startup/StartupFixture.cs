/*
 * Prepares and tears down everything a start-up test needs, and offers helpers to load the scene
 * and step frames until a condition holds. The constructor builds the first engine,
 * InitializeAsync then starts the server and points that engine at it, and DisposeAsync undoes
 * both. A test can call StopHost and then StartHost to imitate a relaunch: the data folder, device
 * id, server and recorders are kept, while the engine world is new.
 */
using System.Collections;
using Common;
using Embervale.Client.Core;
using Embervale.Client.Tests.Support;
using Embervale.Contracts.Configuration;
using Embervale.DevServer;
using Embervale.Engine;
using Embervale.Engine.Templates;
using Localization;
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
    /// <summary>
    /// Unique per test instance, so tests share neither settings nor a server database.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "embervale-startup-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Used as the login user id of each host in the test, so a second start signs in as the same
    /// device.
    /// </summary>
    private readonly string _device = "device-" + Guid.NewGuid().ToString("N")[..12];

    protected static readonly DevelopmentConfig Config = DevelopmentConfig.Load();

    /// <summary>The first engine is built here, synchronously, so its runtime is current in every test.</summary>
    protected StartupFixture()
    {
        ComponentRegistry.RegisterAssembly(typeof(GameStarter).Assembly);
        // Must be set before a start sequence runs, since the content step hands this object on as
        // its ApkSetting.
        Content.Setting = Apk;
        World = StartWorld();
    }

    internal ClientTestWorld World { get; private set; }

    internal HeadlessHost Host => World.Host;

    internal DevServerHost Server { get; private set; } = null!;

    internal APKSetting Apk { get; } = new() { serverType = ServerType.LOCAL, logLevel = LogLevel.DEBUG, opid = OPID.Android_Global, version = "1.2.3" };

    internal RecordingContent Content { get; } = new();

    internal RecordingRelauncher Relauncher { get; } = new();

    /// <summary>
    /// Filled by the subscriptions of each started world and not cleared in between, so after a
    /// second StartHost it also holds the first run's events.
    /// </summary>
    internal List<(EventBusEventType Type, object?[] Args)> Events { get; } = new();

    internal List<float> Progress { get; } = new();

    internal string DataFolder => Path.Combine(_root, "data");

    public virtual async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "content"));
        // Port 0 lets the system pick a free port. The real one is known only after this await,
        // which is why UseServer follows here and is not part of StartWorld.
        Server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(_root, "state.db"),
            ContentDirectory = Path.Combine(_root, "content"),
            Config = Config,
        });
        Content.Bundle = Server.VersionPolicy.Bundle;
        UseServer(World.Context);
    }

    /// <summary>A new engine on the same data folder, as a new process of the same device sees it. Call from the test body.</summary>
    internal void StartHost()
    {
        // Replaces World without disposing the previous one, so StopHost has to come first.
        World = StartWorld();
        UseServer(World.Context);
    }

    internal void StopHost()
    {
        // Lets DisposeAsync call this again after a test has already stopped its host.
        if (World.Runtime.IsDisposed)
        {
            return;
        }

        try
        {
            using var scope = World.Enter();
            // Requests still in flight are allowed to finish before the engine goes away; the
            // short real sleep gives the loopback server time to answer between frames.
            Host.StepUntil(() => NetworkHandler.InFlightCount == 0, maxFrames: 4000, realSleepMs: 2);
            // Has to happen inside the entered scope and before Dispose, because the next host
            // reads its settings from the same data folder.
            PersistentSettings.Save();
        }
        finally
        {
            World.Dispose();
        }
    }

    private ClientTestWorld StartWorld()
    {
        var world = new ClientTestWorld(DataFolder);
        var context = world.Context;
        context.ApkSetting = Apk;
        context.Settings.VerifyKey = Config.VerifyKey;
        context.Settings.LoginUserId = _device;
        context.StartupContent = Content;
        context.Relauncher = Relauncher;
        context.LifecycleHooks = new LifecycleHooks();
        context.LuaChunkSource = Scripts();
        context.DevelopmentTemplateFolder = Path.Combine(RepositoryRoot(), "content", "templates");
        foreach (var type in Enum.GetValues<EventBusEventType>())
        {
            EventBus.Instance.Subscribe(type, args => Events.Add((type, args)));
        }

        LocalizationManager.BundleLoader = ContentTexts;
        // Started last, when the context, event subscriptions and text loader are all in place.
        world.StartNetwork();
        return world;
    }

    private void UseServer(GameContext context)
    {
        var server = Server;
        context.Settings.LoginServers[ServerType.LOCAL] = "127.0.0.1:" + server.Port;
        // Evaluated at each call, so a test that changes the server's bundle afterwards is seen by
        // the next login.
        context.LoginBundle = () => server.VersionPolicy.Bundle;
    }

    /// <summary>Loads the start scene: its start-up component creates the managers and starts the sequence.</summary>
    internal void LoadStartScene() => SceneManager.LoadScene(World.Context.StartSceneName);

    internal GameStarter Starter => GameStarter.Instance;

    internal GameManager Game => GameManager.Instance;

    /// <summary>Loads the start scene: its start-up component creates the managers and starts the sequence.</summary>
    internal void LoadStartSceneAndFollowTheBar()
    {
        LoadStartScene();
        // Subscribed after the scene has loaded, as GameStarter is created by that load; progress
        // reported during the load itself is not recorded.
        GameStarter.Instance.LoadingProgressChanged += Progress.Add;
    }

    internal void StepUntil(Func<bool> condition, int maxFrames = 3000)
        => LoopbackSteps.Until(Host, condition, maxFrames);

    /// <summary>
    /// Comparing with true makes a missing GameManager count as not loaded, so this can be called
    /// straight after the scene load.
    /// </summary>
    internal void StepUntilGame() => StepUntil(() => GameManager.InstanceOrNull?.IsGameLoaded() == true);

    internal IEnumerable<EventBusEventType> EventTypes => Events.Select(e => e.Type);

    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test output folder until the solution file is found; dir becomes null
        // once the drive's root has been passed.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Embervale.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new DirectoryNotFoundException("The repository root (Embervale.slnx) was not found above the test folder.");
    }

    /// <summary>The game's scripts as the text bundles would hold them.</summary>
    internal static DictionaryLuaChunkSource Scripts()
    {
        var source = new DictionaryLuaChunkSource();
        var folder = Path.Combine(RepositoryRoot(), "content", "lua");
        // Ordinal sorting gives the same order of files on every machine, which directory listing
        // does not promise.
        foreach (var file in Directory.GetFiles(folder, "*.lua").Order(StringComparer.Ordinal))
        {
            source.Add(LuaManager.LuaManager.CodeBundleAddress, Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        }

        // These are binary, so they are added as bytes and not decoded as text like the scripts.
        foreach (var file in Directory.GetFiles(folder, "*.pb").Order(StringComparer.Ordinal))
        {
            source.Add(LuaManager.LuaManager.CodeBundleAddress, Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        }

        var data = string.Format(Settings.LuaDataPath, Settings.DefaultData);
        source.AddEmpty(data);
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryRoot(), "content", "data", Settings.DefaultData), "*.lua").Order(StringComparer.Ordinal))
        {
            source.Add(data, Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        }

        return source;
    }

    /// <summary>The texts of the current language as its bundle in content/localization holds them.</summary>
    private static IEnumerator ContentTexts(LocalizationManager manager)
    {
        var folder = Path.Combine(RepositoryRoot(), "content", "localization", manager.GetCurrentLanguage().ToString());
        // The query is lazy: files are read and parsed only when ReplaceAll enumerates it.
        var containers = Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal)
            .Select(file => SettingsAsset.FromJson<LocalizationContainer>(File.ReadAllText(file), file));
        manager.ReplaceAll(containers);
        // Makes the method an iterator that ends on its first step, so the texts are in place
        // without waiting a frame.
        yield break;
    }

    /// <summary>
    /// Zero also when the manager or its Lua environment does not exist.
    /// </summary>
    internal int LuaReferenceCount => LuaManager.LuaManager.InstanceOrNull?.luaEnv?.Bridge.LiveObjectCount ?? 0;

    public virtual async Task DisposeAsync()
    {
        // The order matters: the engine stops while the server can still answer its last requests,
        // then the server closes, then the folder goes. The nested finally still shuts the server
        // down when stopping the host throws.
        try
        {
            StopHost();
        }
        finally
        {
            if (Server is not null)
            {
                await Server.DisposeAsync();
            }

            // Pooled connections keep the database file open after the server is disposed, which
            // would block deleting the folder on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                // A file still in use leaves the temporary folder behind without failing the test;
                // exceptions other than IOException still surface.
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
