using System.Text.Json;
using Common;
using Embervale.Client.Services;
using Embervale.Engine;

namespace ThirdParty;

/// <summary>
/// Keeps one rewarded and one interstitial ad of the mediation service loaded and shows them when scripts ask.
/// <see cref="ShowRewardedAd"/> grants at once and shows nothing. The interstitial's callback is called exactly
/// once however its show ends (closed, failed to show, or nothing loaded), so a script waiting on it never hangs.
/// </summary>
public sealed class AdsManager : MonoSingletonBase<AdsManager>
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public string rewardedVideoAdUnitId = "Rewarded_Android";
    public string interstitialAdUnitId = "Interstitial_Android";

    private IMediatedAd? _rewardedVideoAd;
    private IMediatedAd? _interstitialAd;
    private Action? _onInterstitialAdClosedCB;
    private Action? _onRewardedAdClosedCB;
    private Action? _onQuitCB;
    private bool _adClosed;
    private bool _rewardEarned;
    private bool _initializing;

    public bool Initialized { get; private set; }

    /// <summary>Whether the last show closed (read by tests; the scripts do not see it).</summary>
    internal bool AdClosed => _adClosed;

    internal bool RewardEarned => _rewardEarned;

    /// <summary>Whether either rewarded callback slot holds a callback (nothing in this build fills them).</summary>
    internal bool HasRewardedCallbacks => _onRewardedAdClosedCB is not null || _onQuitCB is not null;

    internal IMediatedAd? InterstitialAd => _interstitialAd;

    internal IMediatedAd? RewardedAd => _rewardedVideoAd;

    private EngineRuntime Game => Runtime ?? EngineRuntime.Require(nameof(AdsManager));

    private IAdMediation Mediation => ServiceProviders.Development(Game).Ads!;

    public void Init()
    {
        if (Initialized)
        {
            if (!IsRewardAdLoaded())
            {
                LoadRewarded();
            }

            return;
        }

        if (_initializing)
        {
            return;
        }

        _initializing = true;
        LogUtil.Instance.Debug("Initializing mediation...");
        Mediation.InitializeAsync().Then(Game, task =>
        {
            _initializing = false;
            if (!task.IsCompletedSuccessfully)
            {
                LogUtil.Instance.Error("Initialization Failed: " + (task.Exception?.GetBaseException().Message ?? "cancelled"));
                return;
            }

            Initialized = true;
            Mediation.ImpressionReceived += OnImpression;
            LoadRewarded();
            LogUtil.Instance.Debug("Initialization of mediation complete");
        });
    }

    public void LoadRewarded()
    {
        if (_rewardedVideoAd is null)
        {
            _rewardedVideoAd = Mediation.CreateRewardedAd(rewardedVideoAdUnitId);
            _rewardedVideoAd.OnFailedLoad += OnFailedLoadRewarded;
            _rewardedVideoAd.OnFailedShow += OnFailedShowRewarded;
            _rewardedVideoAd.OnUserRewarded += OnUserRewarded;
            _rewardedVideoAd.OnClosed += OnClosedRewarded;
        }

        LogUtil.Instance.Debug("Loading Rewarded Ad...");
        Observe(_rewardedVideoAd.LoadAsync());
    }

    public void LoadInterstitial()
    {
        _interstitialAd = Mediation.CreateInterstitialAd(interstitialAdUnitId);
        _interstitialAd.OnLoaded += () => LogUtil.Instance.Debug("Interstitial Ad loaded from mediation partner");
        _interstitialAd.OnFailedLoad += error => LogUtil.Instance.Error(string.Format("{0}:{1}", error.Code, error.Message));
        LogUtil.Instance.Debug("Loading Interstitial Ad...");
        Observe(_interstitialAd.LoadAsync());
    }

    public void ShowInterstitialAd(Action? onAdClosedCallback)
    {
        _adClosed = false;
        _onInterstitialAdClosedCB = onAdClosedCallback;
        var ad = _interstitialAd;
        if (ad is null || ad.AdState != AdState.Loaded)
        {
            // Nothing to show: the script's wait ends here rather than never.
            CallInterstitialCallback();
            return;
        }

        ad.OnFailedShow += OnFailedShowInterstitial;
        ad.OnClosed += OnClosedInterstitial;
        ad.ShowAsync(new AdShowOptions(AutoReload: true)).Then(Game, task =>
        {
            if (task.IsCompletedSuccessfully)
            {
                LogUtil.Instance.Debug("Interstitial Shown!");
            }
            else if (task.Exception?.GetBaseException() is AdFailedException failed)
            {
                LogUtil.Instance.Debug("Interstitial failed to show : " + failed.Message);
            }
            else if (task.Exception is { } other)
            {
                throw other.GetBaseException();
            }
        });
    }

    public bool ShowRewarded()
    {
        if (_rewardedVideoAd is not { AdState: AdState.Loaded } ad)
        {
            return false;
        }

        ad.ShowAsync(new AdShowOptions(AutoReload: true)).Then(Game, task =>
        {
            if (task.IsCompletedSuccessfully)
            {
                LogUtil.Instance.Debug("Rewarded Shown!");
            }
            else if (task.Exception?.GetBaseException() is AdFailedException failed)
            {
                LogUtil.Instance.Warning("Rewarded failed to show: " + failed.Message);
            }
        });
        return true;
    }

    /// <summary>Grants at once in this build: the closed callback is called now and no ad is shown.</summary>
    public void ShowRewardedAd(Action onAdClosedCallback, Action? onQuitCallback)
    {
        ArgumentNullException.ThrowIfNull(onAdClosedCallback);
        onAdClosedCallback();
    }

    public bool IsRewardAdLoaded() => true;

    public void ClearCallback()
    {
        _onRewardedAdClosedCB = null;
        _onQuitCB = null;
    }

    // ---- interstitial events -------------------------------------------------------------------------------------

    private void OnClosedInterstitial()
    {
        _adClosed = true;
        CallInterstitialCallback();
        LoadInterstitial();
    }

    private void OnFailedShowInterstitial(AdError error)
    {
        LogUtil.Instance.Error(string.Format("{0}: {1}", error.Code, error.Message));
        CallInterstitialCallback();
        LoadInterstitial();
    }

    // Taken before the call, so a callback that shows another interstitial keeps its own new callback.
    private void CallInterstitialCallback()
    {
        var callback = _onInterstitialAdClosedCB;
        _onInterstitialAdClosedCB = null;
        callback?.Invoke();
    }

    // ---- rewarded events -----------------------------------------------------------------------------------------

    private void OnUserRewarded(string type, int amount)
    {
        _rewardEarned = true;
        LogUtil.Instance.Debug("User rewarded for Rewarded Ad");
    }

    private void OnClosedRewarded()
    {
        _adClosed = true;
        LoadRewarded();
    }

    private void OnFailedShowRewarded(AdError error)
    {
        LogUtil.Instance.ErrorFormat("OnFailedShowRewarded err:{0}, msg:{1}", error.Code, error.Message);
        _adClosed = true;
        LoadRewarded();
    }

    private void OnFailedLoadRewarded(AdError error) => LogUtil.Instance.ErrorFormat("OnFailedLoadRewarded err:{0}, msg:{1}", error.Code, error.Message);

    private static void OnImpression(string adUnitId, IReadOnlyDictionary<string, object?>? data) =>
        LogUtil.Instance.Debug("Impression event from ad unit id " + adUnitId + " : " + (data is null ? "null" : JsonSerializer.Serialize(data, Indented)));

    // A load error ends a load quietly (its failed-load event reported it); anything else reaches the frame loop's log.
    private void Observe(Task load) => load.Then(Game, task =>
    {
        if (task.Exception?.GetBaseException() is { } error and not AdFailedException { IsLoad: true })
        {
            EngineLog.Exception(error, "Ad load");
        }
    });
}
