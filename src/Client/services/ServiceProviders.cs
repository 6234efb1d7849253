using Embervale.Engine;

namespace Embervale.Client.Services;

/// <summary>
/// The outside services of one game (a runtime system): each provider a manager uses, set by a test or a platform
/// build, or filled with its development implementation on first use. Disposed with the runtime, which stops the
/// queues' senders.
/// </summary>
public sealed class ServiceProviders : IDisposable
{
    private readonly List<IDisposable> _owned = new();

    public DevServicesClient? Client { get; set; }

    public IServiceDependencies? Dependencies { get; set; }

    public IAnalyticsService? Analytics { get; set; }

    public IRemoteConfigService? RemoteConfig { get; set; }

    public ICrashReporter? CrashReporter { get; set; }

    public IMessagingService? Messaging { get; set; }

    public IInstallationsService? Installations { get; set; }

    public IAttributionService? Attribution { get; set; }

    public IAdMediation? Ads { get; set; }

    public ILocalNotificationService? Notifications { get; set; }

    /// <summary>Batch size and back-off of the analytics and crash queues made here.</summary>
    public DurableQueueOptions QueueOptions { get; set; } = new();

    /// <summary>The runtime's providers, every one not set yet filled with its development implementation.</summary>
    public static ServiceProviders Development(EngineRuntime runtime)
    {
        var providers = runtime.GetOrAddSystem<ServiceProviders>();
        providers.FillDevelopment(runtime);
        return providers;
    }

    public void Dispose()
    {
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            _owned[i].Dispose();
        }

        _owned.Clear();
    }

    private void FillDevelopment(EngineRuntime runtime)
    {
        if (Client is null)
        {
            var server = APKSetting.GetInstance()?.GetLoginServerAddress() is { Length: > 0 } address ? address : "127.0.0.1:16006";
            Client = Own(new DevServicesClient(DevServicesClient.AddressOf(server), runtime.GetOrAddSystem<ApplicationServices>().DataPath));
        }

        Dependencies ??= new DevDependencies();
        if (Analytics is null)
        {
            var queue = DurableQueue.Open(Path.Combine(Client.DataFolder, "analytics.queue"), new AnalyticsBatchTransport(Client), QueueOptions);
            queue.Start();
            Analytics = Own(new AnalyticsRecorder(queue));
        }

        if (CrashReporter is null)
        {
            var queue = DurableQueue.Open(Path.Combine(Client.DataFolder, "crash.queue"), new CrashReportTransport(Client), QueueOptions with { BatchSize = 1 });
            queue.Start();
            CrashReporter = Own(new DevCrashReporter(queue, Client.InstallationId));
        }

        RemoteConfig ??= new DevRemoteConfig(Client);
        if (Messaging is null || Installations is null)
        {
            var messaging = new DevMessaging(Client, runtime);
            Messaging ??= messaging;
            Installations ??= messaging;
        }

        Attribution ??= new DevAttribution(Client, runtime);
        Ads ??= new DevAdMediation(Client, runtime);
        Notifications ??= Own(new DevLocalNotifications(runtime.GetOrAddSystem<ApplicationServices>().DataPath, runtime));
    }

    private T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }
}
