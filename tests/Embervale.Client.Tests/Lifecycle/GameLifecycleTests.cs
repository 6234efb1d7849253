/*
 * Drives the client from the start scene into the game, then through restarts, a language change,
 * a clean-up on its own, a repeated login and a relaunch. InitializeAsync replaces the clean-up
 * hooks with ones that only append a name to _order, so the sequence can be compared as a list. A
 * restart counts as finished once RestartCount is 1 and IsGameLoaded is true, and the host must be
 * stepped to get there.
 */
using Common;
using Embervale.Client.Tests.Startup;
using Embervale.Engine;
using Embervale.Engine.UI;
using Managers;
using Network;

namespace Embervale.Client.Tests.Lifecycle;

public sealed class GameLifecycleTests : StartupFixture
{
    private readonly List<string> _order = new();

    public override async Task InitializeAsync()
    {
        // The base set-up comes first, since the hooks are reached through World.
        await base.InitializeAsync();
        var hooks = World.Context.LifecycleHooks;
        hooks.CleanupDownloads = () => _order.Add("downloads");
        hooks.CleanupInput = () => _order.Add("input");
        hooks.CleanupAttribution = () => _order.Add("attribution");
        hooks.CleanupResources = () => _order.Add("resources");
        hooks.CleanupSound = () => _order.Add("sound");
        hooks.ClearAtlases = () => _order.Add("atlases");
        hooks.CleanupMedia = () => _order.Add("media");
        hooks.ClearObjectMaps = () => _order.Add("object maps");
    }

    [Fact]
    public void ARestartCleansUpInOrderAndReachesTheGameAgainOnANewLuaState()
    {
        LoadStartScene();
        StepUntilGame();
        // Kept before the restart, because luaEnv refers to a different object afterwards and the
        // old one is checked for disposal.
        var firstState = LuaManager.LuaManager.Instance.luaEnv!;
        var referencesAtFirstGame = LuaReferenceCount;
        var managers = GameStarter.ManagersInstance;

        Game.RestartGame(false);
        // The state is already Splash when RestartGame returns; the remaining work needs the
        // frames stepped below.
        Assert.Equal(GameState.Splash, Game.GameState);
        // The count shows that the loaded game is the one after the restart and not still the
        // first.
        StepUntil(() => Game.RestartCount == 1 && Game.IsGameLoaded());

        Assert.Equal(["downloads", "input", "attribution", "resources", "sound", "atlases", "media", "object maps"], _order);
        Assert.True(firstState.IsDisposed);
        Assert.NotSame(firstState, LuaManager.LuaManager.Instance.luaEnv);
        Assert.Equal(1, GameStarter.ManagersInstantiations);
        Assert.Same(managers, GameStarter.ManagersInstance);
        // An equal count means the second run holds no more Lua references than the first did, so
        // a restart does not pile them up.
        Assert.Equal(referencesAtFirstGame, LuaReferenceCount);
        Assert.DoesNotContain("ClearCache", Content.Calls);
        Assert.Equal(2, Content.Calls.Count(c => c == "InitializeAsync"));
    }

    [Fact]
    public void RestartingWithTheCacheClearedEmptiesItBeforeTheRestartBegins()
    {
        LoadStartScene();
        StepUntilGame();
        // Drops the calls of the first start, so the next check sees only what RestartGame did
        // before it returned.
        Content.Calls.Clear();

        Game.RestartGame(true);

        Assert.Equal(["ClearCache"], Content.Calls);
        StepUntil(() => Game.RestartCount == 1 && Game.IsGameLoaded());
        Assert.Equal("ClearCache", Content.Calls[0]);
    }

    [Fact]
    public void ChangingTheLanguageStoresItAndRestarts()
    {
        LoadStartScene();
        StepUntilGame();

        LocalizationManager.Instance.ChangeCurrentLanguage(SystemLanguage.French);

        // No frame is stepped before this read: the choice must be stored by the time the call
        // returns, so that the restart can pick it up.
        Assert.Equal((int)SystemLanguage.French, PersistentSettings.GetInt(Settings.LanguageKey));
        StepUntil(() => Game.RestartCount == 1 && Game.IsGameLoaded());
        Assert.Equal(SystemLanguage.French, LocalizationManager.Instance.GetCurrentLanguage());
    }

    [Fact]
    public void TheCleanUpLeavesButtonsUnderTheCanvasCallingNothing()
    {
        LoadStartScene();
        StepUntilGame();
        // The lobby is the UI root tagged "Canvas" once the game runs.
        var canvas = LuaManager.LuaManager.Instance.luaMonoPrefab!;
        Assert.Equal(GameManager.CanvasTag, canvas.Tag);
        var child = new SceneObject("Child", rectTransform: true);
        child.Transform.SetParent(canvas.Transform);
        // An inactive child shows that the clean-up also reaches listeners on hidden objects.
        child.SetActive(false);
        var button = child.AddComponent<Button>();
        var toggle = child.AddComponent<Toggle>();
        int clicks = 0, values = 0;
        button.AddOnClickListener(() => clicks++);
        toggle.AddOnValueChangedListener(_ => values++);

        // Cleanup runs here without a restart behind it, so no new luaEnv follows and a null one
        // marks the moment to check the listeners.
        Host.StartSequence(Game.Cleanup());
        StepUntil(() => LuaManager.LuaManager.Instance.luaEnv is null);

        button.onClick.Invoke();
        toggle.onValueChanged.Invoke(true);
        Assert.Equal(0, clicks);
        Assert.Equal(0, values);
    }

    [Fact]
    public void ALoginAnswerThatIsNotALoginRecordStartsTheGameWithoutLoginData()
    {
        LoadStartScene();
        StepUntilGame();
        Game.RestartGame(false);
        StepUntil(() => Game.RestartCount == 1 && Game.IsGameLoaded());

        EventBus.Instance.Publish(EventBusEventType.SERVER_LOGIN_SUCCESS, "not a login record");
        // The newest call is compared, because Content.Calls still holds those of the two earlier
        // starts.
        StepUntil(() => Content.Calls[^1] == "PostLoginPatch(none)" && Game.IsGameLoaded());

        Assert.Null(Game.LastLoginData);
    }

    [Fact]
    public void RelaunchGoesThroughTheRelauncher()
    {
        LoadStartScene();
        Host.Step();
        Starter.NotifyBundleUpdated();
        var popup = Starter.generalPopupWindow!;

        // The left button is hidden and has no text, so the popup leaves only the right one, which
        // leads to the relauncher.
        Assert.False(popup.leftBtn!.ActiveSelf);
        Assert.Equal(string.Empty, popup.leftBtnText!.Value);
        popup.OnClick_RightBtn();

        Assert.Equal(1, Relauncher.Count);
        Assert.False(popup.IsShown);
    }
}
