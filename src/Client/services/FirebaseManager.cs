/*
 * Puts one gate in front of the analytics, remote-config, crash-report, messaging and installation
 * providers. Init starts the dependency check, and OnDependencies finishes the set-up: it
 * configures analytics, starts a remote-config fetch, registers for messaging, attaches the crash
 * bridge and sets Ready last. The fetch is not waited for, so FetchComplete may activate new
 * values after Ready is already true. Calls made before Ready are dropped, not queued, so callers
 * must repeat them. The TokenReceived event and CopyFirebaseInstanceId reach their providers
 * without looking at Ready.
 */
using Common;
using Embervale.Client.Services;
using Embervale.Engine;

namespace ThirdParty;

/// <summary>
/// Analytics events and user properties, remote config, crash reports, messaging and installations, through the
/// providers of <see cref="ServiceProviders"/>. Nothing works until the dependency check has succeeded
/// (<see cref="Ready"/>); until then every operation is a no-op with its "not ready" answer.
/// </summary>
public sealed class FirebaseManager : MonoSingletonBase<FirebaseManager>
{
    public const string SendFirebaseExceptionMessage = "Test";
    public static readonly TimeSpan SessionTimeout = TimeSpan.FromMinutes(30);

    /// <summary>
    /// Starts as unavailable, so a reader that looks before the check ends does not take the
    /// services for usable.
    /// </summary>
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    private ServiceProviders? _providers;
    private CrashReportingBridge? _crashBridge;

    /// <summary>
    /// Tells that the check was started, not that it succeeded; Ready tells the latter.
    /// </summary>
    public bool Initialized { get; private set; }

    public bool Ready { get; private set; }

    private EngineRuntime Game => Runtime ?? EngineRuntime.Require(nameof(FirebaseManager));

    /// <summary>
    /// Created on first use by whichever member comes first, even a TokenReceived subscription
    /// before Init, and shared from then on.
    /// </summary>
    private ServiceProviders Providers => _providers ??= ServiceProviders.Development(Game);

    /// <summary>Firebase messaging's new-token event (uninstall measurement listens); the token is never logged.</summary>
    public event Action<string>? TokenReceived
    {
        // The handler is kept by the messaging provider, not by this object, so a subscriber has
        // to remove itself. DevMessaging also posts an already received token to a handler added
        // late.
        add => Providers.Messaging!.TokenReceived += value;
        remove => Providers.Messaging!.TokenReceived -= value;
    }

    protected override void OnSingletonDestroy()
    {
        // Clearing the field after disposal keeps a second call from disposing the bridge again.
        _crashBridge?.Dispose();
        _crashBridge = null;
    }

    public void Init()
    {
        if (Initialized)
        {
            return;
        }

        // Set before the check begins, so a second call while it is pending starts nothing. It
        // also stays true after a failed check, so calling Init again does not retry.
        Initialized = true;
        Providers.Dependencies!.CheckAndFixDependenciesAsync().Then(Game, OnDependencies);
    }

    private void OnDependencies(Task<DependencyStatus> check)
    {
        // Result throws on a faulted or cancelled task, so those outcomes are turned into
        // UnavailableOther first.
        dependencyStatus = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        if (dependencyStatus != DependencyStatus.Available)
        {
            Ready = false;
            LogUtil.Instance.Error("Could not resolve all Firebase dependencies: " + dependencyStatus, "white");
            return;
        }

        var analytics = Providers.Analytics!;
        analytics.CollectionEnabled = true;
        analytics.SessionTimeout = SessionTimeout;
        // FetchDataAsync passes a zero expiry, which DevRemoteConfig takes as a request to ask the
        // server however recent the last fetch is. Until activation, lookups answer from the
        // values already active or the defaults.
        FetchDataAsync();
        // Both handlers are attached before Register, so they are in place when its answer
        // arrives.
        Providers.Messaging!.MessageReceived += OnMessageReceived;
        Providers.Messaging.TokenReceived += OnTokenReceived;
        Providers.Messaging.Register();
        _crashBridge ??= new CrashReportingBridge(Game, Providers.CrashReporter!);
        Ready = true;
    }

    private static void OnMessageReceived(IReadOnlyDictionary<string, string> message)
    {
    }

    private static void OnTokenReceived(string token)
    {
    }

    // ---- remote config -----------------------------------------------------------------------------------------

    private void FetchDataAsync() => Providers.RemoteConfig!.FetchAsync(TimeSpan.Zero).Then(Game, FetchComplete);

    /// <summary>
    /// Logs the task's outcome first, then acts on the provider's own status. With DevRemoteConfig,
    /// a throttled fetch faults the task and so logs twice: the general error, then the time the
    /// throttle ends.
    /// </summary>
    private void FetchComplete(Task fetch)
    {
        if (fetch.IsCanceled)
        {
            LogUtil.Instance.Debug("Fetch canceled.");
        }
        else if (fetch.IsFaulted)
        {
            // Reading Exception marks it as observed, so it does not surface later as an
            // unobserved task exception.
            _ = fetch.Exception;
            LogUtil.Instance.Debug("Fetch encountered an error.");
        }
        else
        {
            LogUtil.Instance.Debug("Fetch completed successfully!");
        }

        var config = Providers.RemoteConfig!;
        var info = config.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                // Activation is what makes fetched values visible to the getters. The logged time
                // comes from the info read before it.
                config.ActivateAsync().Then(Game, _ =>
                    LogUtil.Instance.Debug(string.Format("Remote data loaded and ready (last fetch time {0}).", info.FetchTime)));
                break;
            case LastFetchStatus.Failure:
                // Invalid has no case, so a failure with that reason logs nothing more.
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        LogUtil.Instance.Debug("Fetch throttled until " + info.ThrottledEndTime);
                        break;
                    case FetchFailureReason.Error:
                        LogUtil.Instance.Debug("Fetch failed for unknown reason");
                        break;
                }

                break;
            case LastFetchStatus.Pending:
                LogUtil.Instance.Debug("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>
    /// Null means not ready; a key without a value gives an empty string instead.
    /// </summary>
    public string? GetRemoteString(string paraName) => Ready ? Value(paraName) : null;

    public bool GetRemoteBoolean(string paraName)
    {
        if (!Ready)
        {
            return false;
        }

        // Case and outer spaces are ignored, so " Yes " is true. Other text, including "0" or a
        // missing key, is false.
        return Value(paraName).Trim().ToLowerInvariant() is "1" or "true" or "t" or "yes" or "y" or "on";
    }

    public double GetRemoteDouble(string paraName)
    {
        if (!Ready)
        {
            return -1;
        }

        // Not ready gives -1, while a missing or unreadable value gives 0. The invariant culture
        // reads "1.5" alike on every machine; "1e3" gives 1000, but "1,000" gives 0 because group
        // separators are not accepted.
        return double.TryParse(Value(paraName), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    public long GetRemoteLong(string paraName)
    {
        if (!Ready)
        {
            return -1;
        }

        // "12.5" and numbers beyond the range of long give 0, not a rounded or clipped value. A
        // configured -1 looks like the not-ready answer, so check Ready where that matters.
        return long.TryParse(Value(paraName), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    private string Value(string key) => Providers.RemoteConfig!.TryGetValue(key, out var value) ? value : "";

    // ---- analytics ---------------------------------------------------------------------------------------------

    public void SetUseProperty(string property, string value)
    {
        if (Ready)
        {
            Providers.Analytics!.SetUserProperty(property, value);
        }
    }

    public void SetUserId(string uid)
    {
        if (Ready)
        {
            Providers.Analytics!.SetUserId(uid);
        }
    }

    public void SendSimpleAnalyticsEvent(string eventName)
    {
        // EndEvent is called only when BeginEvent accepted the event; a refused name ends here
        // with nothing to undo.
        if (Ready && Providers.Analytics!.BeginEvent(eventName))
        {
            Providers.Analytics.EndEvent();
        }
    }

    public void SendAnalyticsEventString(string eventName, string parameterName, string parameterValue)
    {
        if (Ready && Providers.Analytics!.BeginEvent(eventName))
        {
            // A null value is sent as empty text, so the parameter is still present in the event.
            Providers.Analytics.AddParameter(parameterName, parameterValue ?? "");
            Providers.Analytics.EndEvent();
        }
    }

    public void SendAnalyticsEventInt(string eventName, string parameterName, int parameterValue)
    {
        if (Ready && Providers.Analytics!.BeginEvent(eventName))
        {
            Providers.Analytics.AddParameter(parameterName, (long)parameterValue);
            Providers.Analytics.EndEvent();
        }
    }

    public void SendAnalyticsEventFloat(string eventName, string parameterName, float parameterValue)
    {
        if (Ready && Providers.Analytics!.BeginEvent(eventName))
        {
            // Widening keeps the float's exact value, so 0.1f is passed as about 0.10000000149,
            // not 0.1.
            Providers.Analytics.AddParameter(parameterName, (double)parameterValue);
            Providers.Analytics.EndEvent();
        }
    }

    /// <summary>
    /// One parameter per entry in the map's order: float/double → number, int/long/byte → whole number, text →
    /// text. The first entry of any other type (or without a value) stops it with an error line; nothing is sent.
    /// </summary>
    public void SendAnalyticsEventParameters(string eventName, Dictionary<string, object?> eventData)
    {
        // A null map sends nothing, whereas an empty map skips the loop and sends the event
        // without parameters.
        if (!Ready || eventData is null)
        {
            return;
        }

        var analytics = Providers.Analytics!;
        if (!analytics.BeginEvent(eventName))
        {
            return;
        }

        foreach (var (key, value) in eventData)
        {
            // Matches the boxed runtime type without numeric conversion, so a short, bool or
            // decimal is refused. For {level: 3, won: true}, level is added as a long, won is
            // refused, and the cancel below discards level too.
            var added = value switch
            {
                float f => analytics.AddParameter(key, (double)f),
                double d => analytics.AddParameter(key, d),
                int i => analytics.AddParameter(key, (long)i),
                long l => analytics.AddParameter(key, l),
                byte b => analytics.AddParameter(key, (long)b),
                string s => analytics.AddParameter(key, s),
                _ => Refuse(key, value),
            };
            // Also reached when AddParameter itself returns false; in that case this method logs
            // no error line.
            if (!added)
            {
                analytics.CancelEvent();
                return;
            }
        }

        analytics.EndEvent();
    }

    /// <summary>
    /// Returns false so that it can serve as a switch arm and take the same cancel path as a
    /// rejected parameter.
    /// </summary>
    private static bool Refuse(string key, object? value)
    {
        LogUtil.Instance.ErrorFormat("Incorrect Value Type => {0} for key {1}", value, key);
        return false;
    }

    // ---- crash reports -----------------------------------------------------------------------------------------

    public void SetCrashlyticsUserId(string userId)
    {
        if (Ready)
        {
            Providers.CrashReporter!.SetUserId(userId);
        }
    }

    public void SetCrashlyticsCustomKey(string key, string value)
    {
        if (Ready)
        {
            Providers.CrashReporter!.SetCustomKey(key, value);
        }
    }

    public void LogCrashlyticsException(Exception exception)
    {
        // A null exception is ignored, so callers may pass one on unchecked.
        if (Ready && exception is not null)
        {
            Providers.CrashReporter!.RecordException(exception);
        }
    }

    public void LogCrashlyticsMessage(string msg)
    {
        if (Ready)
        {
            Providers.CrashReporter!.Log(msg);
        }
    }

    public void SetCrashlyticsEnabled(bool enabled)
    {
        if (Ready)
        {
            Providers.CrashReporter!.CollectionEnabled = enabled;
        }
    }

    // ---- installations and the test crash ------------------------------------------------------------------------

    /// <summary>Copies the installation id to the clipboard when the request completes (not cancelled, not failed).</summary>
    public void CopyFirebaseInstanceId() => Providers.Installations!.GetIdAsync().Then(Game, task =>
    {
        // Checked before Result, which would throw for a failed or cancelled request; the
        // clipboard then keeps its content.
        if (task.IsCompletedSuccessfully)
        {
            Application.ClipboardText = task.Result;
        }
    });

    /// <summary>Raises an error for the frame loop to deal with.</summary>
    public void SendFirebaseException() => throw new InvalidOperationException(SendFirebaseExceptionMessage);
}
