namespace Embervale.Client.Services;

/// <summary>
/// One rewarded or interstitial ad object of the mediation service. Loads and shows complete on the main thread
/// and throw <see cref="AdFailedException"/> on failure; the events are raised on the main thread.
/// </summary>
public interface IMediatedAd
{
    string AdUnitId { get; }

    AdState AdState { get; }

    event Action? OnLoaded;

    event Action<AdError>? OnFailedLoad;

    event Action<AdError>? OnFailedShow;

    /// <summary>The player watched a rewarded ad to its end (type, amount).</summary>
    event Action<string, int>? OnUserRewarded;

    event Action? OnClosed;

    Task LoadAsync();

    Task ShowAsync(AdShowOptions options);
}
