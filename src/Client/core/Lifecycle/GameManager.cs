using System.Collections;
using System.Text;
using System.Web;
using Common;
using Embervale.Client.Content;
using Embervale.Client.Core;
using Embervale.Engine;
using Embervale.Engine.Tweening;
using Embervale.Engine.UI;
using Network;
using ThirdParty;

namespace Managers;

/// <summary>
/// The life of a game run: initialises the managers, turns a successful server login into a running game,
/// cleans up and starts again on a restart, relaunches or quits, and offers the scripts a few device services.
/// </summary>
public sealed class GameManager : MonoSingletonBase<GameManager>, IAppControl
{
    public const string StartPlayerLoginFunction = "StartPlayerLogin";
    public const int TweenCapacity = 500;
    public const int SequenceCapacity = 125;
    public const string CanvasTag = "Canvas";

    // Each absent subsystem is named once per game, not at every restart.
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public GameState GameState = GameState.Splash;

    /// <summary>What the last post-login sequence handed to the scripts (tests and diagnostics read it).</summary>
    public JsonResponseLogin? LastLoginData { get; private set; }

    /// <summary>How many restarts have run to their end.</summary>
    public int RestartCount { get; private set; }

    private Sequence? _gameStart;

    protected override void OnSingletonAwake()
    {
        LocalizationManager.RestartGame = () => RestartGame(false);
        var context = GameContext.Current;
        context.AppControl = this;
        context.LuaChunkSource ??= new ContentLuaChunkSource();
        context.LoginBundle = () => context.StartupContent.Bundle;
        context.LuaHostServices = new GameLuaHostServices();
        context.LuaContentErrors = new StartupContentErrorReporter(() => RestartGame(true), QuitGame);
        var runtime = Runtime ?? EngineRuntime.Require("The game manager");
        var analytics = new AnalyticsEventSender();
        runtime.GetOrAddSystem<DiagnosticsSeams>().Analytics ??= analytics;
        var interactions = runtime.GetOrAddSystem<UI.BI.InteractionReporting>();
        if (interactions.Reporter is UI.BI.NullInteractionReporter)
        {
            interactions.Reporter = analytics;
        }
    }

    protected override void OnEnable()
    {
        EventBus.Instance.Subscribe(EventBusEventType.SERVER_LOGIN_SUCCESS, OnServerLoginSuccess);
        EventBus.Instance.Subscribe(EventBusEventType.SERVER_LOGIN_ERROR, Ignore);
        EventBus.Instance.Subscribe(EventBusEventType.BIND_ACCOUNT_SUCCESS, Ignore);
        EventBus.Instance.Subscribe(EventBusEventType.BIND_ACCOUNT_FAIL, Ignore);
    }

    protected override void OnDisable()
    {
        EventBus.Instance.UnSubscribe(EventBusEventType.SERVER_LOGIN_SUCCESS, OnServerLoginSuccess);
        EventBus.Instance.UnSubscribe(EventBusEventType.SERVER_LOGIN_ERROR, Ignore);
        EventBus.Instance.UnSubscribe(EventBusEventType.BIND_ACCOUNT_SUCCESS, Ignore);
        EventBus.Instance.UnSubscribe(EventBusEventType.BIND_ACCOUNT_FAIL, Ignore);
    }

    // The log display calls into the scripts for every line; with no game to take it, a line logged about the
    // refused call would be displayed again, endlessly.
    private void LeaveGame()
    {
        GameState = GameState.Splash;
        LogOutputHandler.DisplayLog = false;
    }

    protected override void OnSingletonDestroy() => LogOutputHandler.DisplayLog = false;

    private static void Ignore(object?[] parameters)
    {
    }

    private void OnServerLoginSuccess(object?[] parameters)
        => StartGame(parameters.Length > 0 ? parameters[0] as JsonResponseLogin : null);

    // ---- initialisation ----------------------------------------------------------------------------------------

    public IEnumerator InitGame()
    {
        StartMarker.Current.Begin();
        Tweens.SetCapacity(TweenCapacity, SequenceCapacity);
        QualityManager.Instance.Init();
        Run(Hooks.InitAnalytics, "analytics");
        Run(Hooks.InitMediaRecorder, "media recorder");
        Run(Hooks.InitAds, "ads");
        LuaManager.LuaManager.Instance.Init();
        Run(Hooks.InitAtlases, "sprite atlases");
        Run(Hooks.InitSound, "sound");
        Run(Hooks.InitInput, "input");
        Run(Hooks.InitResources, "resources");
        yield return Content.InitializeAsync();
    }

    // ---- game start --------------------------------------------------------------------------------------------

    public void StartGame(JsonResponseLogin? loginResult)
    {
        if (_gameStart is { IsDone: false })
        {
            LogUtil.Instance.Warning("A game start is already running; the second login answer is ignored.");
            return;
        }
        _gameStart = StartSequence(PostLogin(loginResult));
    }

    private static IStartupContent Content => GameContext.Current.StartupContent;

    private static LifecycleHooks Hooks => GameContext.Current.LifecycleHooks;

    private IEnumerator PostLogin(JsonResponseLogin? loginData)
    {
        var starter = GameStarter.InstanceOrNull;
        LeaveGame();
        var title = LocalizationManager.Instance.GetLocalizedText("loading_resource");
        starter?.UpdateLoadingProgress(title, 0f);
        starter?.UpdateLoadingVisible(true);

        yield return Content.PostLoginPatch(loginData);
        starter?.UpdateLoadingProgress(title, 0.3f);

        starter?.StepTrackerUpdateRecordedTime();
        yield return Wait(Hooks.PreloadResources, "resource preload");
        starter?.UpdateLoadingProgress(title, 0.7f);
        starter?.StepTrackerRecordToBI(PreloadStep.LoadingResource, string.Empty);

        var lua = LuaManager.LuaManager.Instance;
        yield return lua.Preload(loginData?.DataVariant);
        if (!lua.ScriptsStarted)
        {
            // The reporter has put the retry-or-quit popup up; a game without its scripts is no game to enter.
            LogUtil.Instance.Error($"The scripts did not start ({lua.LastContentError?.ToString() ?? "no error was named"}); the game is not entered.");
            yield break;
        }

        starter?.UpdateLoadingProgress(title, 0.8f);
        starter?.StepTrackerRecordToBI(PreloadStep.LoadingLua, string.Empty);

        starter?.StepTrackerUpdateRecordedTime();
        yield return Wait(Hooks.PreloadPools, "pool preload");
        starter?.UpdateLoadingProgress(title, 0.9f);
        starter?.StepTrackerRecordToBI(PreloadStep.LoadingPool, string.Empty);

        Run(Hooks.InitAttribution, "attribution");
        starter?.UpdateLoadingProgress(title, 1f);

        GameState = GameState.Game;
        LastLoginData = loginData;
        GameContext.Current.ScriptManagers.Invoke("gameManager", StartPlayerLoginFunction, loginData);
        StartMarker.Current.ReachedLobby();
    }

    // ---- restart and clean-up ----------------------------------------------------------------------------------

    public void RestartGame(bool clearCache)
    {
        if (clearCache)
        {
            ClearCache();
        }
        StartSequence(Restart());
    }

    private IEnumerator Restart()
    {
        LeaveGame();
        SceneManager.LoadScene(GameContext.Current.StartSceneName, LoadSceneMode.Additive);
        yield return Cleanup();
        yield return WaitForEndOfFrame.Instance;
        UnloadSpareStartScenes();
        RestartCount++;
        GameStarter.Instance.StartGame();
    }

    // The start scene is loaded beside the others, so every restart adds a copy (its camera, canvas and whatever
    // the start screens made). After a game ran, the new copy's start-up component is the registered one and the
    // older copies are left-overs. A restart before the game (a retry from the start screens) keeps the old copy
    // running the start again, and everything stays as it is.
    private static void UnloadSpareStartScenes()
    {
        var startScene = GameContext.Current.StartSceneName;
        var starts = SceneManager.LoadedScenes.Where(s => s.Name == startScene).ToArray();
        if (starts.Length < 2 || GameStarter.InstanceOrNull?.SceneObject.Scene != starts[^1])
        {
            return;
        }

        foreach (var scene in starts[..^1])
        {
            SceneManager.UnloadScene(scene);
        }
    }

    /// <summary>Tears the run down in the order the managers depend on each other; the managers object stays.</summary>
    public IEnumerator Cleanup()
    {
        if (FindWithTag(CanvasTag) is { } canvas)
        {
            foreach (var button in canvas.GetComponentsInChildren<Button>(true))
            {
                button.RemoveAllListener();
            }

            foreach (var toggle in canvas.GetComponentsInChildren<Toggle>(true))
            {
                toggle.RemoveAllListener();
            }
        }
        TweenService.Current.KillAll();
        yield return WaitForFixedStep.Instance;

        GC.Collect();
        GC.WaitForPendingFinalizers();
        LuaManager.LuaManager.InstanceOrNull?.ForceLuaGC();
        LuaManager.LuaManager.InstanceOrNull?.luaEnv?.FullGarbageCollect();
        yield return WaitForFixedStep.Instance;

        NetworkScheduler.InstanceOrNull?.Clear();
        Run(Hooks.CleanupDownloads, "downloads clean-up");
        Run(Hooks.CleanupInput, "input clean-up");
        LoginManager.InstanceOrNull?.Cleanup();
        FacebookManager.InstanceOrNull?.Cleanup();
        Run(Hooks.CleanupAttribution, "attribution clean-up");
        if (LuaManager.LuaManager.InstanceOrNull is { } lua)
        {
            yield return lua.Cleanup();
        }

        Run(Hooks.CleanupResources, "resources clean-up");
        Run(Hooks.CleanupSound, "sound clean-up");
        LocalizationManager.Instance.Cleanup();
        Run(Hooks.ClearAtlases, "atlas clean-up");
        LogOutputHandler.InstanceOrNull?.Cleanup();
        Run(Hooks.CleanupMedia, "media clean-up");
        Run(Hooks.ClearObjectMaps, "object maps clean-up");
        GC.Collect();
    }

    public void RelaunchGame() => GameContext.Current.Relauncher.Relaunch();

    public void QuitGame() => Application.Quit();

    public void ClearCache() => Content.ClearCache();

    public bool IsGameLoaded() => GameState == GameState.Game;

    // ---- device services ---------------------------------------------------------------------------------------

    public void OpenURL(string url) => Application.OpenUrl(url);

    public void OpenPatchURL() => OpenAppstore();

    /// <summary>The store page the version check named, or the operator's store when it named none.</summary>
    public void OpenPatchURL(string patchUrl)
    {
        if (string.IsNullOrEmpty(patchUrl))
        {
            OpenAppstore();
        }
        else
        {
            OpenURL(patchUrl);
        }
    }

    public void OpenGameStoreReview() => OpenAppstore();

    public void OpenAppstore()
    {
        var setting = Content.ApkSetting ?? APKSetting.GetInstance();
        if (setting is null)
        {
            return;
        }

        var urls = Settings.GetAppStoreUrl(setting.opid);
        if (urls.Count == 0)
        {
            return;
        }

        if (setting.opid == OPID.IOS_Global)
        {
            OpenURL(urls[0]);
            return;
        }
        if (!string.IsNullOrEmpty(urls[0]) && CheckPackageAppIsPresent(urls[0]))
        {
            Settings.OpenAppInAndroidStore(Application.Identifier, urls[0]);
            return;
        }
        if (urls.Count > 1)
        {
            OpenURL(urls[1]);
        }
    }

    /// <summary>The desktop has no installed-package list: no other application is ever present.</summary>
    public bool CheckPackageAppIsPresent(string package) => false;

    /// <summary>The desktop has no package launcher; nothing is started.</summary>
    public void OpenPackage(string pkgName) => LogUtil.Instance.Debug($"OpenPackage {pkgName}: no package launcher on this platform.");

    public void CopyToClipBoard(string text) => Application.ClipboardText = text;

    public string GetClipBoardText() => Application.ClipboardText;

    public void SendEmail(string email, string subject, string body)
        => OpenURL("mailto:" + email + "?subject=" + MyEscapeURL(subject) + "&body=" + MyEscapeURL(body));

    public string MyEscapeURL(string text) => HttpUtility.UrlEncode(text ?? string.Empty, Encoding.UTF8).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>The desktop has no vibration motor; the request is only logged.</summary>
    public void VibratePop(int milliseconds) => LogUtil.Instance.Debug($"Vibrate {milliseconds} ms (no vibration on this platform).");

    public bool IsAndroid() => true;

    public bool IsIOS() => false;

    public bool IsEditor() => false;

    // ---- helpers -----------------------------------------------------------------------------------------------

    private void Run(Action? hook, string what)
    {
        if (hook is null)
        {
            ReportMissing(what);
            return;
        }
        hook();
    }

    private IEnumerator Wait(Func<IEnumerator>? hook, string what)
    {
        if (hook is null)
        {
            ReportMissing(what);
            yield break;
        }
        yield return hook();
    }

    private void ReportMissing(string what)
    {
        if (_reportedMissing.Add(what))
        {
            LogUtil.Instance.Info($"No {what} in this build; the step is skipped.");
        }
    }

    private static SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (FindWithTag(root.Transform, tag) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindWithTag(Transform transform, string tag)
    {
        if (transform.SceneObject is { IsDestroyed: false } obj && obj.CompareTag(tag))
        {
            return obj;
        }

        foreach (var child in transform.Children)
        {
            if (FindWithTag(child, tag) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
