using Common;
using Embervale.Client.Tests.Support;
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

    protected override void ConfigureWorld(ClientTestWorld world)
    {
        var context = world.Context;
        context.LoginUi = new RecordingLoginUi();
        context.ScriptManagers = new RecordingScriptManagers();
        // A fresh id for each run keeps one test's guest apart from another's.
        context.Settings.LoginUserId = "device-" + Guid.NewGuid().ToString("N")[..12];
        EventBus.Instance.Subscribe(EventBusEventType.SERVER_LOGIN_SUCCESS, args => _events.Add((EventBusEventType.SERVER_LOGIN_SUCCESS, args)));
        EventBus.Instance.Subscribe(EventBusEventType.SERVER_LOGIN_ERROR, args => _events.Add((EventBusEventType.SERVER_LOGIN_ERROR, args)));
        var managers = new SceneObject("Managers");
        managers.AddComponent<NetworkScheduler>();
        managers.AddComponent<LoginManager>();
        managers.AddComponent<ResourceManager>().Init();
    }

    public override async Task DisposeAsync()
    {
        try
        {
            // ResourceManager.Instance is used inside the world's scope, so the scope is entered
            // before the clean-up and the base tears the world down afterwards, even if the
            // clean-up throws.
            using var scope = World.Enter();
            ResourceManager.Instance.Cleanup();
        }
        finally
        {
            await base.DisposeAsync();
        }
    }

    /// <summary>
    /// With -1 there is no override and the login carries bundle 1; any other value, here 7, is
    /// carried in its place.
    /// </summary>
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
        Assert.Equal(bundle, World.Context.LoginBundle());

        LoginManager.Instance.LoginAccount(LoginType.GUEST);
        // Waits for either login event, so a refused login fails on the event type below and does
        // not hang until a timeout.
        StepUntil(() => _events.Count > 0);
        var (type, args) = Assert.Single(_events);
        Assert.Equal(EventBusEventType.SERVER_LOGIN_SUCCESS, type);
        var login = Assert.IsType<JsonResponseLogin>(args[0]);

        Run(Patch.PostLoginPatch(login));
        Run(ResourceManager.Instance.Preload());

        Assert.Equal(2, ResourceManager.Instance.PreloadedCount);
        Assert.Contains("core", CachedPacks());
        // Compares the whole list, so a step that is missing, repeated or out of order fails the
        // test.
        Assert.Equal(
            [PreloadStep.CheckVersion, PreloadStep.PreLoginPatchCheck, PreloadStep.PreLoginPathDone, PreloadStep.PostLoginPatchCheck, PreloadStep.PostLoginPatchDone],
            Ui.Steps.Select(s => s.Step));
        Assert.Equal("Ready", Text("patch_complete"));
        Assert.Equal((Text("patch_complete"), 1f), (Ui.Title, Ui.Progress));
    }
}
