/*
 * Carries attribution calls from the game to the service and the service's results back to the
 * scripts. Init sets the service up, registers this object as the receiver and starts it; from
 * then on the service calls the on... methods, which log each result and pass it to the script
 * function of the same name with a capital first letter. Results that arrive as JSON go through
 * ToMap first, while error texts and links are passed on unchanged. SendEvent, SetCustomerId and
 * GenerateAppsFlyerLink go straight to the service and return nothing, so an outcome is seen only
 * through the callbacks.
 */
using System.Text.Json;
using Common;
using Embervale.Client.Services;
using Embervale.Engine;
using LuaManager;
using Managers;

namespace ThirdParty.Analytic;

/// <summary>
/// Install attribution: starts the attribution service after the post-login preloads and hands its results to the
/// scripts' "appFlyerManager" functions. Conversion results that arrive before the game is loaded are dropped.
/// Uninstall measurement passes Firebase messaging's tokens on, never logging them.
/// </summary>
public sealed class AppsFlyerManager : MonoSingletonBase<AppsFlyerManager>, IAttributionReceiver
{
    public const string ScriptManager = "appFlyerManager";

    /// <summary>Build settings of the deployment (development values here).</summary>
    public string devKey = "DevKeyEmbervale0000000";
    public string appId = "1000000001";
    public string inviteTemplateId = "Ev01";

    private bool _sdkInitialized;
    private bool _uninstallMeasured;

    private EngineRuntime Game => Runtime ?? EngineRuntime.Require(nameof(AppsFlyerManager));

    /// <summary>
    /// Looked up again on each use. The development providers must hold an attribution service,
    /// because the result is used without a null check.
    /// </summary>
    private IAttributionService Service => ServiceProviders.Development(Game).Attribution!;

    /// <summary>Whether uninstall measurement was switched on at start (Firebase was ready then).</summary>
    internal bool UninstallMeasurement => _uninstallMeasured;

    public void Init()
    {
        // A second run would attach the handlers again, so each status would be logged twice, and
        // would start the service again.
        if (_sdkInitialized)
        {
            return;
        }

        var service = Service;
        // Handlers, template id and receiver are all set before StartSdk, so the answer to the
        // start finds its listeners in place.
        service.RequestResponse += status => service.Log("AppsFlyerOnRequestResponse", " status code " + status);
        service.InAppResponse += status => service.Log("AppsFlyerOnRequestResponse", " status code " + status);
        service.SetIsDebug(false);
        service.SetAppInviteOneLinkId(inviteTemplateId);
        service.InitSdk(devKey, appId, this);
        service.StartSdk();
        // Readiness is looked at once, here. Firebase has to be ready before Init runs, since a
        // later call returns at the guard above.
        if (FirebaseManager.InstanceOrNull is { Ready: true } firebase)
        {
            firebase.TokenReceived += OnTokenReceived;
            _uninstallMeasured = true;
        }

        _sdkInitialized = true;
    }

    public void Cleanup()
    {
    }

    public void OnTokenReceived(string token)
    {
        Service.UpdateServerUninstallToken(token);
        LogUtil.Instance.Debug("Update Server Uninstall Token");
    }

    /// <summary>
    /// A null map becomes an empty one, so the service gets a dictionary to send in either case.
    /// </summary>
    public void SendEvent(string eventName, Dictionary<string, string> eventValue) => Service.SendEvent(eventName, eventValue ?? new Dictionary<string, string>());

    public void SetCustomerId(string customerId) => Service.SetCustomerUserId(customerId);

    public void GenerateAppsFlyerLink(Dictionary<string, string> parameters) => Service.GenerateUserInviteLink(parameters ?? new Dictionary<string, string>());

    // ---- the service's results -----------------------------------------------------------------------------------

    public void onConversionDataSuccess(string conversionData)
    {
        Service.Log("didReceiveConversionData", conversionData);
        // The state is read when the result arrives. Outside the Game state the result is logged
        // but not kept for a later call.
        if (GameLoaded())
        {
            Invoke("OnConversionDataSuccess", ToMap(conversionData));
        }
    }

    public void onConversionDataFail(string error)
    {
        Service.Log("didReceiveConversionDataWithError", error);
        if (GameLoaded())
        {
            Invoke("OnConversionDataFail", error);
        }
    }

    /// <summary>
    /// Has no game state check, unlike conversion data: the scripts are called in whatever state
    /// the game is.
    /// </summary>
    public void onAppOpenAttribution(string attributionData)
    {
        Service.Log("onAppOpenAttribution", attributionData);
        Invoke("OnAppOpenAttribution", ToMap(attributionData));
    }

    public void onAppOpenAttributionFailure(string error)
    {
        Service.Log("onAppOpenAttributionFailure", error);
        Invoke("OnAppOpenAttributionFailure", error);
    }

    public void onInviteLinkGenerated(string link)
    {
        Invoke("OnInviteLinkGenerated", link);
        Service.Log("onInviteLinkGenerated", link);
    }

    public void onInviteLinkGeneratedFailure(string error)
    {
        Invoke("OnInviteLinkGeneratedFailure", error);
        Service.Log("onInviteLinkGeneratedFailure", error);
    }

    public void onOpenStoreLinkGenerated(string link)
    {
        Invoke("OnOpenStoreLinkGenerated", link);
        Service.Log("onOpenStoreLinkGenerated", link);
    }

    /// <summary>
    /// The pattern is also false when there is no GameManager instance, so a result that comes very
    /// early needs no null check.
    /// </summary>
    private static bool GameLoaded() => GameManager.InstanceOrNull is { GameState: GameState.Game };

    private static void Invoke(string function, object? argument) => LuaHelper.Instance.InvokeManagerFunction(ScriptManager, function, argument);

    /// <summary>The JSON object as a text-to-value map (texts, numbers, booleans; nested values as their JSON).</summary>
    internal static Dictionary<string, object?> ToMap(string json)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(json);
            // Valid JSON that is not an object, such as [1,2], gives an empty map, just as
            // unreadable text does.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return map;
            }

            // Assigning through the indexer lets the last of two equal names win, where Add would
            // throw.
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                // Whole numbers stay long and others become double: 5 gives 5L, 5.5 gives 5.5. The
                // cast to object matters, since without it the conditional would turn the long
                // into a double. The values are strings or boxed copies, so the map outlives the
                // disposed document.
                map[entry.Name] = entry.Value.ValueKind switch
                {
                    JsonValueKind.String => entry.Value.GetString(),
                    JsonValueKind.Number => entry.Value.TryGetInt64(out var whole) ? (object)whole : entry.Value.GetDouble(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Null => null,
                    _ => entry.Value.GetRawText(),
                };
            }
        }
        catch (JsonException)
        {
            // An unreadable answer gives an empty map.
        }

        return map;
    }
}
