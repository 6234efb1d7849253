/*
 * Control enters in OnSingletonAwake, which creates the managers once per runtime and calls
 * StartGame; the steps themselves begin in OnEnable, since awake comes before the component is
 * enabled. StartupSteps loads texts, initializes the game, patches the content and ends in
 * StartLogin. Login results return over the event bus and open or close the login window. The
 * loading methods only store title, progress and visibility, which the splash screen reads on each
 * update. Notices go through Notify to a single popup, whose callbacks decide whether the player
 * signs in again, relaunches or quits.
 */
using System.Collections;
using Common;
using Embervale.Client.Content;
using Embervale.Client.Core;
using Embervale.Client.Network;
using Embervale.Engine;
using Managers;
using Network;

/// <summary>
/// The first component of the start scene: creates the long-lived managers once per game, walks the client
/// from launch to the login decision, owns the loading state the splash screen draws, shows the login window
/// and the start-up notices, and reports the timed start-up steps.
/// </summary>
public sealed class GameStarter : MonoSingletonBase<GameStarter>, ILoginUi, IStartupUi
{
    public const string LoginWindowAddress = "UIPrefabs/LoginWindow.prefab";
    public const string TitleMusic = "Start";
    public const string TipKeyPrefix = "splash_tips_";
    public const int TipCount = 10;

    /// <summary>Set once the managers were instantiated; a restarted start scene finds it set.</summary>
    public static bool GameStarted => Record?.Started == true;

    /// <summary>The managers object of this game (kept across scene loads).</summary>
    public static SceneObject? ManagersInstance => Record?.Instance;

    /// <summary>How many times the managers template was instantiated in this game.</summary>
    public static int ManagersInstantiations => Record?.Instantiations ?? 0;

    /// <summary>
    /// Looked up without creating it, so the properties above answer false, null or 0 when there is
    /// no runtime or no start has been recorded.
    /// </summary>
    private static ManagersRecord? Record => EngineRuntime.Current?.GetSystem<ManagersRecord>();

    public GeneralPopupWindow? generalPopupWindow;

    /// <summary>Built-in path of the template holding every component singleton.</summary>
    public string managers = "Managers";

    public SceneObject? hourglass;

    /// <summary>
    /// Stays within 0 to 1, because SetProgress is its only writer and clamps.
    /// </summary>
    private float _currentLoadingProgress;
    private string _currentLoadingText = string.Empty;
    private bool _currentLoadingVisible;
    private SceneObject? _currentLoginWindow;
    /// <summary>
    /// True from the request for the login window until its callback. The window field is still
    /// null in that time, so only this flag keeps a second ShowLogin from loading another window.
    /// </summary>
    private bool _loginWindowLoading;
    /// <summary>
    /// Carries a StartGame call made before the component is enabled over to OnEnable.
    /// </summary>
    private bool _startPending;

    public PreloadStepTracker PreloadStepTracker { get; private set; } = new();

    /// <summary>The login window while it exists.</summary>
    public SceneObject? CurrentLoginWindow => _currentLoginWindow.OrNull();

    /// <summary>The running start-up sequence (null before <see cref="StartGame"/>).</summary>
    public Sequence? StartupSequence { get; private set; }

    protected override void OnSingletonAwake()
    {
        PreloadStepTracker = new PreloadStepTracker();
        // Comes before the early return below, so a restarted start scene puts its new component
        // in the game context even though the managers already exist.
        Install();
        var record = EngineRuntime.Require("The start-up").GetOrAddSystem<ManagersRecord>();
        if (record.Started)
        {
            // No StartGame here: with the managers already made, the steps run only when a caller
            // asks for them.
            return;
        }

        record.Started = true;
        // The game's timeline track kinds, once per game: the registry belongs to the runtime, not to a start.
        var trackKinds = Embervale.Engine.Timeline.TimelineServices.Current.TrackKinds;
        Gameplay.Timeline.GameplayTimelineKinds.Register(trackKinds);
        trackKinds.Register(Art.MaterialTrack.KindName, Art.MaterialTrackReader.Read);
        record.Instance = BuiltInResources.LoadTemplate(managers).Instantiate();
        record.Instantiations++;
        // Without this a scene load would destroy the managers while the record still says
        // started, and no later awake would create them again.
        SceneObject.DontDestroyOnLoad(record.Instance);
        DebugOverlay.Create();
        StartGame();
    }

    private void Install()
    {
        var context = GameContext.Current;
        context.LoginUi = this;
        context.StartupUi = this;
    }

    protected override void OnEnable()
    {
        if (_startPending)
        {
            // Cleared before the sequence starts, so disabling and enabling the component later
            // does not run the steps a second time.
            _startPending = false;
            StartupSequence = StartSequence(StartupSteps());
        }
        // OnDisable removes these three with the same methods; keep both lists equal, or a handler
        // stays behind and runs twice after the next enable.
        EventBus.Instance.Subscribe(EventBusEventType.SERVER_LOGIN_SUCCESS, OnServerLoginSuccess);
        EventBus.Instance.Subscribe(EventBusEventType.SERVER_LOGIN_ERROR, OnServerLoginError);
        EventBus.Instance.Subscribe(EventBusEventType.THIRD_PARTY_LOGIN_ERROR, OnThirdPartyLoginError);
    }

    protected override void OnDisable()
    {
        EventBus.Instance.UnSubscribe(EventBusEventType.SERVER_LOGIN_SUCCESS, OnServerLoginSuccess);
        EventBus.Instance.UnSubscribe(EventBusEventType.SERVER_LOGIN_ERROR, OnServerLoginError);
        EventBus.Instance.UnSubscribe(EventBusEventType.THIRD_PARTY_LOGIN_ERROR, OnThirdPartyLoginError);
    }

    // A quit while the login window waits for the player ends a start that went right so far; any other quit
    // before the lobby (during a download, at a notice after a failure) still counts as a start that did not finish.
    protected override void OnSingletonQuit()
    {
        if (CurrentLoginWindow is not null)
        {
            StartMarker.Current.Withdraw();
        }
    }

    public void StartGame()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        Install();
        // Called from creation, before the component is enabled: the sequence starts as soon as it is.
        if (!IsActiveAndEnabled)
        {
            _startPending = true;
            return;
        }
        StartupSequence = StartSequence(StartupSteps());
    }

    private IEnumerator StartupSteps()
    {
        // No step does any work before this first yield, which lets OnEnable finish subscribing
        // and gives the splash screen time to listen for RESOURCE_DATA_LOADED.
        yield return null;
        // Must precede the event below: the splash screen answers it by asking for a random tip,
        // which is a localized text.
        LocalizationManager.Instance.LoadBuildInData();
        EventBus.Instance.Publish(EventBusEventType.RESOURCE_DATA_LOADED);
        yield return GameManager.Instance.InitGame();
        yield return Content.PreLoginPatch();
        PlayMusic(TitleMusic);
        UpdateLoadingVisible(true);
        UpdateLoadingProgress("Initializing");
        // Bundle texts wait until the patch step has finished, and login waits for them.
        yield return LocalizationManager.Instance.LoadBundleData();
        StartLogin();
    }

    private static IStartupContent Content => GameContext.Current.StartupContent;

    private static void PlayMusic(string name)
    {
        if (GameContext.Current.LifecycleHooks.PlayMusic is { } play)
        {
            play(name);
        }
        else
        {
            LogUtil.Instance.Info($"No sound manager in this build; the music \"{name}\" is not played.");
        }
    }

    // ---- login -------------------------------------------------------------------------------------------------

    public void StartLogin()
    {
        var saved = LoginManager.Instance.SavedLoginType;
        // The window opens only for NONE or LOGGED_OUT with an empty HackLoginResult. A saved
        // GUEST goes to TryAutoLogin, and so does LOGGED_OUT when HackLoginResult has a value.
        if ((saved == LoginType.NONE || saved == LoginType.LOGGED_OUT) && string.IsNullOrEmpty(LoginManager.HackLoginResult))
        {
            ShowLogin();
        }
        else
        {
            LoginManager.Instance.TryAutoLogin();
        }
    }

    public void ShowLogin()
    {
        // Makes repeated calls harmless: a server login error calls this at once, and the button
        // of the notice that follows calls it again.
        if (CurrentLoginWindow is not null || _loginWindowLoading)
        {
            return;
        }

        // Set before the request, because a callback that ran immediately would otherwise clear
        // the flag first and leave it stuck at true.
        _loginWindowLoading = true;
        StartupResources.InstantiateAsync(LoginWindowAddress, instance =>
        {
            _loginWindowLoading = false;
            _currentLoginWindow = instance;
        });
        UpdateLoadingVisible(false);
    }

    public void HideLogin()
    {
        // A success after TryAutoLogin may find no window; the loading state is then left as it
        // is.
        if (CurrentLoginWindow is not { } window)
        {
            return;
        }

        // The hook is handed the window itself, so it has to run before the release.
        GameContext.Current.LifecycleHooks.UnloadWindowAtlas?.Invoke(window);
        StartupResources.Release(window);
        _currentLoginWindow = null;
        UpdateLoadingVisible(true);
    }

    private void OnServerLoginSuccess(object?[] parameters) => HideLogin();

    /// <summary>
    /// Brings the window back without a notice or a maintenance check, unlike a server login error.
    /// </summary>
    private void OnThirdPartyLoginError(object?[] parameters) => ShowLogin();

    private void OnServerLoginError(object?[] parameters)
    {
        // An event with no parameters, or a null first one, gives an empty text.
        var error = parameters.Length > 0 ? parameters[0]?.ToString() ?? string.Empty : string.Empty;
        LogUtil.Instance.WarningFormat("Login Error: {0}", error);
        ShowLogin();
        // Null when neither source has a setting; null matches neither server type below and leads
        // to the plain network error.
        var stored = Content.ApkSetting?.serverType ?? APKSetting.GetInstance()?.serverType;
        if (stored is ServerType.LIVE or ServerType.STAGING)
        {
            // The answer comes through a callback, which then hides the hourglass and picks the
            // notice. A failed check counts as a network error.
            Content.CheckServerMaintenance(
                inMaintenance =>
                {
                    ShowConnecting(false);
                    if (inMaintenance)
                    {
                        NotifyMaintenance();
                    }
                    else
                    {
                        ShowNetworkError();
                    }
                },
                failure =>
                {
                    LogUtil.Instance.Error("CheckServerMaintenance failed, error code: " + failure);
                    ShowConnecting(false);
                    ShowNetworkError();
                });
            // Falling through would show the network error before the maintenance answer is known.
            return;
        }
        ShowConnecting(false);
        ShowNetworkError();
    }

    // ---- notices -----------------------------------------------------------------------------------------------

    public void Notify(string message, bool showLeftBtn, string? leftBtnTxt, string rightBtnTxt, Action? leftBtnCb, Action? rightBtnCb)
    {
        // Without a live popup the message goes to the log and neither callback runs.
        if (generalPopupWindow.OrNull() is not { } popup)
        {
            LogUtil.Instance.Error($"The start scene has no popup to show: {message}");
            return;
        }
        // The popup queues a notice while another is up, so the text may appear well after this
        // call returns.
        popup.Show(message, showLeftBtn, leftBtnTxt, rightBtnTxt, leftBtnCb, rightBtnCb);
    }

    public void NotifyAPKLow()
        => Notify(Text("error_PLAYER_LOGIN_CLIENT_VERSION_LOW"), true, Text("btn_quit"), Text("btn_download"),
            () => GameManager.Instance.QuitGame(),
            () =>
            {
                // The store opens before the quit; both buttons end the game, so an outdated
                // client cannot continue to login.
                GameManager.Instance.OpenAppstore();
                GameManager.Instance.QuitGame();
            });

    public void NotifyBundleUpdated()
        => Notify(Text("error_PLAYER_LOGIN_CLIENT_BUNDLE_UPDATED"), false, string.Empty, Text("btn_ok"), null,
            () => GameManager.Instance.RelaunchGame());

    // The player signs in again from the login window once the notice is answered.
    public void NotifyVerificationFailed()
        => Notify(Text("authentication_fail"), false, string.Empty, "Ok", null, ShowLogin);

    /// <summary>
    /// The only button quits, whereas the one in ShowNetworkError leads back to the login window.
    /// </summary>
    public void NotifyMaintenance()
        => Notify(Text("error_MISC_SERVER_MAINTENANCE"), false, string.Empty, "Ok", null, () => GameManager.Instance.QuitGame());

    public void ShowNetworkError()
        => Notify(Text("network_error"), false, string.Empty, Text("ok"), null, ShowLogin);

    public void ShowConnecting(bool visible) => hourglass.OrNull()?.SetActive(visible);

    private static string Text(string key) => LocalizationManager.Instance.GetLocalizedText(key);

    // ---- loading state -----------------------------------------------------------------------------------------

    /// <summary>Raised with each new progress value (diagnostics and tests follow the bar through it).</summary>
    public event Action<float>? LoadingProgressChanged;

    public void UpdateLoadingProgress(string title, float progress)
    {
        _currentLoadingText = title ?? string.Empty;
        SetProgress(progress);
    }

    /// <summary>
    /// Changes the title alone; the progress stays and LoadingProgressChanged is not raised.
    /// </summary>
    public void UpdateLoadingProgress(string title) => _currentLoadingText = title ?? string.Empty;

    public void UpdateLoadingProgress(float progress) => SetProgress(progress);

    private void SetProgress(float progress)
    {
        // Out-of-range input is clamped, so 1.2 is stored as 1 and -0.1 as 0. The event carries
        // the clamped value and is raised even when it did not change.
        _currentLoadingProgress = Math.Clamp(progress, 0f, 1f);
        LoadingProgressChanged?.Invoke(_currentLoadingProgress);
    }

    public void UpdateLoadingVisible(bool visible) => _currentLoadingVisible = visible;

    public float GetLoadingProgress() => _currentLoadingProgress;

    public string GetLoadingTitle() => _currentLoadingText;

    public bool GetLoadingVisible() => _currentLoadingVisible;

    /// <summary>
    /// The upper bound of Next is exclusive, so TipCount + 1 = 11 yields 1 to 10, and keys from
    /// splash_tips_1 to splash_tips_10. Raising TipCount needs a text for each added number.
    /// </summary>
    public string GetRandomTip() => Text(TipKeyPrefix + Random.Shared.Next(1, TipCount + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public string GetVersion()
    {
        var setting = Content.ApkSetting ?? APKSetting.GetInstance();
        if (setting is null)
        {
            return "Version: ";
        }

        var line = "Version: " + setting.version;
        var server = setting.GetServerName();
        // The server is left out only for the exact name "Live": version 1.2 gives "Version: 1.2"
        // there, and "Version: 1.2 Server: Staging" on a server named Staging.
        return server == "Live" ? line : line + " Server: " + server;
    }

    // ---- step reports ------------------------------------------------------------------------------------------

    public void StepTrackerRecordToBI(PreloadStep step, string extra)
    {
        var setting = Content.ApkSetting;
        // Steps are posted only for LIVE. A skipped step does not restart the interval, so its
        // time stays in the next measured duration.
        if (!Settings.PreloadStepTrackerEnabled || setting is null || setting.serverType != ServerType.LIVE)
        {
            return;
        }

        // RecordToBI is an iterator, so the duration is taken when the sequence first advances it,
        // not while the arguments are evaluated.
        StartSequence(PreloadStepTracker.RecordToBI(step, extra, setting));
    }

    /// <summary>
    /// Restarts the interval without posting, which keeps the time up to now out of the next step's
    /// duration.
    /// </summary>
    public void StepTrackerUpdateRecordedTime() => PreloadStepTracker.UpdateRecordedTime();
}
