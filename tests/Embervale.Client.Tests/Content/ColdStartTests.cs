using Common;
using Embervale.Engine;
using Managers;
using Network;

namespace Embervale.Client.Tests.Content;

/// <summary>
/// A returning player's cold start as far as the content goes: start checks, pre-login patch, texts, a guest login
/// that carries the checked bundle, the post-login patch and the resource preload, all against one development server.
/// </summary>
public sealed class ColdStartTests : ContentFixture
{
    private readonly List<(EventBusEventType Type, object?[] Args)> _events = new();
    private SceneObject _managers = null!;
    private Action _restoreLogin = () => { };

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        var loginUi = LoginUi.Current;
        var scripts = ScriptManagers.Current;
        var telephony = Telephony.Current;
        var device = Settings.loginUserId;
        _restoreLogin = () =>
        {
            LoginUi.Current = loginUi;
            ScriptManagers.Current = scripts;
            Telephony.Current = telephony;
            Settings.loginUserId = device;
            LoginManager.HackLoginResult = string.Empty;
        };
        LoginUi.Current = new RecordingLoginUi();
        ScriptManagers.Current = new RecordingScriptManagers();
        Telephony.Current = new NoTelephony();
        Settings.loginUserId = "device-" + Guid.NewGuid().ToString("N")[..12];
        LoginManager.HackLoginResult = string.Empty;
        EventBus.Instance.Clear();
        EventBus.Instance.Subscribe(EventBusEventType.SERVER_LOGIN_SUCCESS, args => _events.Add((EventBusEventType.SERVER_LOGIN_SUCCESS, args)));
        EventBus.Instance.Subscribe(EventBusEventType.SERVER_LOGIN_ERROR, args => _events.Add((EventBusEventType.SERVER_LOGIN_ERROR, args)));
        _managers = new SceneObject("Managers");
        _managers.AddComponent<NetworkScheduler>();
        _managers.AddComponent<LoginManager>();
        _managers.AddComponent<ResourceManager>().Init();
    }

    public override Task DisposeAsync()
    {
        ResourceManager.Instance.Cleanup();
        EventBus.Instance.Clear();
        EngineObject.DestroyImmediate(_managers);
        _restoreLogin();
        return base.DisposeAsync();
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(7, 7)]
    public void TheLoginCarriesTheCheckedBundleAndThePostLoginContentFollows(int hackBundleId, int bundle)
    {
        PatchManager.HackBundleId = hackBundleId;
        if (hackBundleId != -1)
        {
            // The developer's bundle must exist on the server for the content to load.
            Build(hackBundleId);
        }

        StartToLogin();
        Run(LocalizationManager.Instance.LoadBundleData());
        Assert.Equal(bundle, LoginBundle.Source());

        LoginManager.Instance.LoginAccount(LoginType.GUEST);
        StepUntil(() => _events.Count > 0);
        var (type, args) = Assert.Single(_events);
        Assert.Equal(EventBusEventType.SERVER_LOGIN_SUCCESS, type);
        var login = Assert.IsType<JsonResponseLogin>(args[0]);

        Run(Patch.PostLoginPatch(login));
        Run(ResourceManager.Instance.Preload());

        Assert.Equal(2, ResourceManager.Instance.PreloadedCount);
        Assert.Contains("core", CachedPacks());
        Assert.Equal(
            [PreloadStep.CheckVersion, PreloadStep.PreLoginPatchCheck, PreloadStep.PreLoginPathDone, PreloadStep.PostLoginPatchCheck, PreloadStep.PostLoginPatchDone],
            Ui.Steps.Select(s => s.Step));
        Assert.Equal("Ready", Text("patch_complete"));
        Assert.Equal((Text("patch_complete"), 1f), (Ui.Title, Ui.Progress));
    }
}
