namespace Embervale.Client.Services;

/// <summary>The ad mediation service: initialisation, impressions, and ad objects per ad unit.</summary>
public interface IAdMediation
{
    /// <summary>An impression: the ad unit id and the impression data (null when none).</summary>
    event Action<string, IReadOnlyDictionary<string, object?>?>? ImpressionReceived;

    /// <summary>Completes on the main thread; fails with the reason when the service cannot start.</summary>
    Task InitializeAsync();

    IMediatedAd CreateRewardedAd(string adUnitId);

    IMediatedAd CreateInterstitialAd(string adUnitId);
}
