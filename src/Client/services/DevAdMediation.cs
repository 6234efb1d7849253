using Embervale.Engine;

namespace Embervale.Client.Services;

/// <summary>Ad mediation against the development server's inventory; shows go through <see cref="Presenter"/>.</summary>
public sealed class DevAdMediation(DevServicesClient client, EngineRuntime runtime) : IAdMediation
{
    public event Action<string, IReadOnlyDictionary<string, object?>?>? ImpressionReceived;

    /// <summary>Who shows an ad to the player: by default the overlay above the game.</summary>
    public IAdPresenter Presenter { get; set; } = new AdOverlayPresenter(runtime);

    internal DevServicesClient Client => client;

    internal EngineRuntime Runtime => runtime;

    /// <summary>The development service needs nothing to start; it answers on the main thread like a real one.</summary>
    public Task InitializeAsync() => MainThreadTasks.Completed(runtime);

    public IMediatedAd CreateRewardedAd(string adUnitId) => new DevMediatedAd(this, adUnitId, "rewarded");

    public IMediatedAd CreateInterstitialAd(string adUnitId) => new DevMediatedAd(this, adUnitId, "interstitial");

    internal void RaiseImpression(string adUnitId, IReadOnlyDictionary<string, object?> data) => ImpressionReceived?.Invoke(adUnitId, data);
}
