using Embervale.Client.Services;
using Embervale.Client.Tests.Support;
using Embervale.Engine;

namespace Embervale.Client.Tests.Services;

/// <summary>
/// One test's game talking to its own development server: a headless world whose service providers point at
/// the server, a managers object to put managers on, and the log. Build it in the test body (the runtime must be
/// current there), then <see cref="StartAsync"/>.
/// </summary>
public sealed class ServiceGame : IAsyncDisposable
{
    public static readonly DurableQueueOptions Quick = new()
    {
        FirstBackOff = TimeSpan.FromMilliseconds(50),
        MaxBackOff = TimeSpan.FromMilliseconds(400),
        Gather = TimeSpan.Zero,
    };

    private readonly TempFolder _folder = new("services");
    private bool _ownsServer;
    private OverlayPlayer? _player;

    public ServiceGame(string? dataFolder = null)
    {
        World = new ClientTestWorld(dataFolder ?? _folder.Combine("data"));
        Logs = new LogCapture();
        Managers = new SceneObject("Managers");
    }

    public ClientTestWorld World { get; }

    public LogCapture Logs { get; }

    public SceneObject Managers { get; }

    public ServicesServer Server { get; private set; } = null!;

    public DevServicesClient Client { get; private set; } = null!;

    public ServiceProviders Providers { get; private set; } = null!;

    public string DataFolder => World.Host.DataFolder;

    /// <summary>A player with a pointer and keys, made on first use (it becomes the runtime's input).</summary>
    public OverlayPlayer Player => _player ??= new OverlayPlayer(World.Host);

    /// <summary>The default ad presenter of the development mediation.</summary>
    public AdOverlayPresenter Overlays => (AdOverlayPresenter)((DevAdMediation)Providers.Ads!).Presenter;

    /// <summary>Starts the server (in <paramref name="serverFolder"/> to share one across games) and points the providers at it.</summary>
    public async Task StartAsync(Action<ServiceProviders>? configure = null, ServicesServer? server = null)
    {
        _ownsServer = server is null;
        Server = server ?? await ServicesServer.StartAsync(_folder.Path);
        Client = Server.Client(DataFolder);
        Providers = new ServiceProviders { Client = Client, QueueOptions = Quick };
        configure?.Invoke(Providers);
        World.Runtime.AddSystem(Providers);
        ServiceProviders.Development(World.Runtime);
    }

    public void StepUntil(Func<bool> condition, int maxFrames = 6000) => World.Host.StepUntil(condition, maxFrames, 1f / 60f, realSleepMs: 5);

    /// <summary>Runs frames with short real pauses, for checks that something did not happen.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Thread.Sleep(5);
            World.Host.Step(1f / 60f);
        }
    }

    /// <summary>Steps until an ad overlay is on screen (its load and impression go to the server first).</summary>
    public AdOverlay WaitForOverlay()
    {
        StepUntil(() => Overlays.Showing is not null);
        return Overlays.Showing!;
    }

    public bool Logged(string text) => Logs.Texts.Any(t => t.Contains(text, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        try
        {
            Logs.Dispose();
            World.Dispose();
            Client?.Dispose();
            if (Server is not null && _ownsServer)
            {
                await Server.DisposeAsync();
            }
        }
        finally
        {
            _folder.Dispose();
        }
    }
}
