namespace Embervale.Client.Services;

/// <summary>Install attribution: start, in-app events, the customer id, invite links and uninstall measurement. Results come on the main thread.</summary>
public interface IAttributionService
{
    /// <summary>The status code of each start request.</summary>
    event Action<int>? RequestResponse;

    /// <summary>The status code of each in-app event request.</summary>
    event Action<int>? InAppResponse;

    void SetIsDebug(bool debug);

    void SetAppInviteOneLinkId(string templateId);

    void InitSdk(string devKey, string appId, IAttributionReceiver receiver);

    void StartSdk();

    void SendEvent(string eventName, IReadOnlyDictionary<string, string> values);

    void SetCustomerUserId(string customerId);

    void GenerateUserInviteLink(IReadOnlyDictionary<string, string> parameters);

    /// <summary>Passes the messaging token for uninstall measurement; it is never logged.</summary>
    void UpdateServerUninstallToken(string token);

    /// <summary>The service's own log line.</summary>
    void Log(string tag, string message);
}
