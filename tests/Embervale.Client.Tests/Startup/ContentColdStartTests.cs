using Common;
using Embervale.Client.Tests.Content;
using Embervale.Engine;
using LuaManager;
using Managers;
using Network;

namespace Embervale.Client.Tests.Startup;

/// <summary>
/// A returning player's cold start with the real content steps: content built from the repository (with the
/// game's scripts as the code bundle), served by the development server, checked, patched and preloaded from
/// the start scene to the lobby.
/// </summary>
public sealed class ContentColdStartTests : ContentFixture
{
    /// <summary>
    /// Filled by the login event, so it counts the sign-ins across both starts of a test.
    /// </summary>
    private readonly List<JsonResponseLogin> _logins = new();
    /// <summary>
    /// Does nothing until the statics have been saved, so DisposeAsync can call it even when
    /// InitializeAsync failed early.
    /// </summary>
    private Action _restoreStartup = () => { };

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // The code bundle is built from the game's scripts in content/lua.
        Build(1);
        // These values are process-wide and outlive the test, so they are read before the lines
        // below overwrite them.
        var content = GameManager.Content;
        var hooks = GameManager.Hooks;
        var relauncher = GameManager.Relauncher;
        var loginUi = LoginUi.Current;
        var device = Settings.loginUserId;
        _restoreStartup = () =>
        {
            GameManager.Content = content;
            GameManager.Hooks = hooks;
            GameManager.Relauncher = relauncher;
            LoginUi.Current = loginUi;
            Settings.loginUserId = device;
            GameStarter.ResetProcessState();
        };
        GameManager.Content = new PatchManagerContent();
        GameManager.Hooks = InstalledManagers.Hooks();
        GameManager.Relauncher = new RecordingRelauncher();
        Embervale.Client.Core.GameContext.Of(Host.Runtime).LuaChunkSource = new ContentLuaChunkSource();
        StartupResources.DevelopmentTemplateFolder = null;
        // A random id of twelve hex characters makes a new guest for each test. It stays the same
        // through both starts of the second test, which is how the server can recognise the guest.
        Settings.loginUserId = "device-" + Guid.NewGuid().ToString("N")[..12];
        LoginManager.HackLoginResult = string.Empty;
        EventBus.Instance.Clear();
        EventBus.Instance.Subscribe(EventBusEventType.SERVER_LOGIN_SUCCESS, args => _logins.Add((JsonResponseLogin)args[0]!));
        GameStarter.ResetProcessState();
        Embervale.Engine.Templates.ComponentRegistry.RegisterAssembly(typeof(GameStarter).Assembly);
    }

    public override Task DisposeAsync()
    {
        // The lists are copied because destroying objects changes the collections being walked.
        // The objects go before the statics are restored, so they are torn down with the managers
        // they ran with.
        foreach (var scene in SceneManager.LoadedScenes.ToList())
        {
            foreach (var root in scene.RootObjects.ToList())
                EngineObject.DestroyImmediate(root);
        }
        EventBus.Instance.Clear();
        _restoreStartup();
        return base.DisposeAsync();
    }

    [Fact]
    public void AFirstStartDownloadsSignsInAndReachesTheLobbyWithTheScripts()
    {
        SceneManager.LoadScene(GameManager.StartSceneName);
        StepUntil(() => GameManager.InstanceOrNull?.IsGameLoaded() == true);
        Host.StepFrames(3);

        Assert.Equal(1, GameStarter.ManagersInstantiations);
        Assert.False(string.IsNullOrEmpty(Settings.RemoteLoadPath));
        Assert.Equal(Server.VersionPolicy.Bundle, PatchManager.Instance.Bundle);
        Assert.NotEmpty(CachedPacks());
        var login = Assert.Single(_logins);
        Assert.Equal(1, login.Result);
        Assert.True(LuaManager.LuaManager.Instance.ScriptsStarted);
        // Compares references: the manager has to hold the very response that the event carried.
        Assert.Same(login, GameManager.Instance.LastLoginData);
        var lobby = LuaManager.LuaManager.Instance.luaMonoPrefab!;
        Assert.Equal("Player " + login.UserId, lobby.Transform.Find("Content/TopBar/PlayerId")!.SceneObject.GetComponent<Embervale.Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void ASecondStartOfTheSameDataFolderDownloadsNothingAndSignsTheGuestInAgain()
    {
        SceneManager.LoadScene(GameManager.StartSceneName);
        StepUntil(() => GameManager.InstanceOrNull?.IsGameLoaded() == true);
        // Lets the first start's requests finish, so none is cut off or answered in the middle of
        // the simulated second process.
        Host.StepUntil(() => NetworkHandler.InFlightCount == 0, maxFrames: 4000, realSleepMs: 2);
        var cached = CachedPacks();
        // The write times catch a file that was fetched again with identical content, which a
        // comparison of names would miss.
        var stamps = CacheFiles().ToDictionary(f => f, File.GetLastWriteTimeUtc);

        // A new process on the same data folder.
        foreach (var scene in SceneManager.LoadedScenes.ToList())
        {
            foreach (var root in scene.RootObjects.ToList())
                EngineObject.DestroyImmediate(root);
        }
        NewProcess();
        GameStarter.ResetProcessState();
        SceneManager.LoadScene(GameManager.StartSceneName);
        StepUntil(() => GameManager.InstanceOrNull?.IsGameLoaded() == true);

        Assert.Equal(2, _logins.Count);
        // The same user id both times means that the second start signed in the existing guest and
        // did not create another.
        Assert.Equal(_logins[0].UserId, _logins[1].UserId);
        Assert.Equal(cached, CachedPacks());
        Assert.All(stamps, s => Assert.Equal(s.Value, File.GetLastWriteTimeUtc(s.Key)));
        Assert.True(LuaManager.LuaManager.Instance.ScriptsStarted);
    }

    /// <summary>
    /// GetFiles throws when the folder is absent, so a data folder without a cache gives an empty
    /// list.
    /// </summary>
    private IEnumerable<string> CacheFiles()
    {
        var cache = Path.Combine(Host.DataFolder, "cache");
        return Directory.Exists(cache) ? Directory.GetFiles(cache, "*", SearchOption.AllDirectories) : [];
    }
}
