using Common;
using Embervale.Client.Tests.Content;
using Embervale.Client.Tests.Support;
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
    private readonly List<JsonResponseLogin> _logins = new();
    private readonly string _device = "device-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>The start scene's components come from this assembly's templates.</summary>
    public ContentColdStartTests() => Embervale.Engine.Templates.ComponentRegistry.RegisterAssembly(typeof(GameStarter).Assembly);

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // The code bundle is built from the game's scripts in content/lua.
        Build(1);
    }

    /// <summary>The real content steps and managers; only relaunching is recorded, and the device stays across starts.</summary>
    protected override void ConfigureWorld(ClientTestWorld world)
    {
        world.Context.Relauncher = new RecordingRelauncher();
        world.Context.Settings.LoginUserId = _device;
        EventBus.Instance.Subscribe(EventBusEventType.SERVER_LOGIN_SUCCESS, args => _logins.Add((JsonResponseLogin)args[0]!));
    }

    [Fact]
    public void AFirstStartDownloadsSignsInAndReachesTheLobbyWithTheScripts()
    {
        SceneManager.LoadScene(World.Context.StartSceneName);
        StepUntil(() => GameManager.InstanceOrNull?.IsGameLoaded() == true);
        Host.StepFrames(3);

        Assert.Equal(1, GameStarter.ManagersInstantiations);
        Assert.False(string.IsNullOrEmpty(Settings.RemoteLoadPath));
        Assert.Equal(Server.VersionPolicy.Bundle, PatchManager.Instance.Bundle);
        Assert.NotEmpty(CachedPacks());
        var login = Assert.Single(_logins);
        Assert.Equal(1, login.Result);
        Assert.True(LuaManager.LuaManager.Instance.ScriptsStarted);
        Assert.Same(login, GameManager.Instance.LastLoginData);
        var lobby = LuaManager.LuaManager.Instance.luaMonoPrefab!;
        Assert.Equal("Player " + login.UserId, lobby.Transform.Find("Content/TopBar/PlayerId")!.SceneObject.GetComponent<Embervale.Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void ASecondStartOfTheSameDataFolderDownloadsNothingAndSignsTheGuestInAgain()
    {
        SceneManager.LoadScene(World.Context.StartSceneName);
        StepUntil(() => GameManager.InstanceOrNull?.IsGameLoaded() == true);
        Host.StepUntil(() => NetworkHandler.InFlightCount == 0, maxFrames: 4000, realSleepMs: 2);
        var cached = CachedPacks();
        var stamps = CacheFiles().ToDictionary(f => f, File.GetLastWriteTimeUtc);

        // A new process on the same data folder.
        NewProcess();
        SceneManager.LoadScene(World.Context.StartSceneName);
        StepUntil(() => GameManager.InstanceOrNull?.IsGameLoaded() == true);

        Assert.Equal(2, _logins.Count);
        Assert.Equal(_logins[0].UserId, _logins[1].UserId);
        Assert.Equal(cached, CachedPacks());
        Assert.All(stamps, s => Assert.Equal(s.Value, File.GetLastWriteTimeUtc(s.Key)));
        Assert.True(LuaManager.LuaManager.Instance.ScriptsStarted);
    }

    private IEnumerable<string> CacheFiles()
    {
        var cache = Path.Combine(Host.DataFolder, "cache");
        return Directory.Exists(cache) ? Directory.GetFiles(cache, "*", SearchOption.AllDirectories) : [];
    }
}
