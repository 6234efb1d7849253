/*
 * Turns each attribution call into a JSON POST to the development server and its answer into an
 * event or a receiver callback. The public methods build a body and give Post two delegates, one
 * for a parsed answer and one for a failure text; SendAsync makes the request and queues the
 * fitting one on the main thread. InitSdk has to come before StartSdk, since results are silently
 * dropped while there is no receiver. The template id is read when a link request is built, so it
 * must be set before that.
 */
using System.Text.Json;
using Embervale.Engine;

namespace Embervale.Client.Services;

/// <summary>
/// Attribution against the development server's stand-in: a start answers conversion data (or its error), events,
/// the customer id, links and the uninstall token are posted; every answer is handed over on the main thread.
/// </summary>
public sealed class DevAttribution(DevServicesClient client, EngineRuntime runtime) : IAttributionService
{
    private IAttributionReceiver? _receiver;
    private bool _debug = true;
    private string _templateId = "";

    public event Action<int>? RequestResponse;

    public event Action<int>? InAppResponse;

    public void SetIsDebug(bool debug) => _debug = debug;

    public void SetAppInviteOneLinkId(string templateId) => _templateId = templateId ?? "";

    /// <summary>
    /// Only the receiver is kept; the key and the app id are not sent to the development server.
    /// </summary>
    public void InitSdk(string devKey, string appId, IAttributionReceiver receiver) => _receiver = receiver;

    /// <summary>
    /// A parsed answer raises RequestResponse first, then reports conversion data as raw JSON or,
    /// failing that, a conversionError text. With neither, the receiver hears nothing. A failed
    /// request skips RequestResponse and goes to onConversionDataFail.
    /// </summary>
    public void StartSdk() => Post("/services/attribution/start", new Dictionary<string, object?>(), answer =>
    {
        RequestResponse?.Invoke(StatusOf(answer));
        if (answer.TryGetProperty("conversion", out var conversion) && conversion.ValueKind == JsonValueKind.Object)
        {
            _receiver?.onConversionDataSuccess(conversion.GetRawText());
        }
        else if (answer.TryGetProperty("conversionError", out var error) && error.ValueKind == JsonValueKind.String)
        {
            _receiver?.onConversionDataFail(error.GetString()!);
        }
    }, error => _receiver?.onConversionDataFail(error));

    /// <summary>
    /// A failed request is reported as status 0, the same value StatusOf gives for an answer
    /// without a status code.
    /// </summary>
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values) =>
        Post("/services/attribution/event", new Dictionary<string, object?> { ["name"] = eventName, ["values"] = values },
            answer => InAppResponse?.Invoke(StatusOf(answer)), _ => InAppResponse?.Invoke(0));

    /// <summary>
    /// Both delegates are empty, so neither success nor failure is reported to the caller.
    /// </summary>
    public void SetCustomerUserId(string customerId) =>
        Post("/services/attribution/customer", new Dictionary<string, object?> { ["customerId"] = customerId }, _ => { }, _ => { });

    public void GenerateUserInviteLink(IReadOnlyDictionary<string, string> parameters) =>
        Post("/services/attribution/link", new Dictionary<string, object?> { ["kind"] = "invite", ["templateId"] = _templateId, ["parameters"] = parameters },
            answer =>
            {
                // Only a link that is a JSON string counts as success. Otherwise the receiver gets
                // the server's "error" value as text, or the fixed sentence when there is none.
                if (answer.TryGetProperty("link", out var link) && link.ValueKind == JsonValueKind.String)
                {
                    _receiver?.onInviteLinkGenerated(link.GetString()!);
                }
                else
                {
                    _receiver?.onInviteLinkGeneratedFailure(answer.TryGetProperty("error", out var e) ? e.ToString() : "No link in the answer.");
                }
            }, error => _receiver?.onInviteLinkGeneratedFailure(error));

    public void UpdateServerUninstallToken(string token) =>
        Post("/services/attribution/uninstall-token", new Dictionary<string, object?> { ["token"] = token }, _ => { }, _ => { });

    public void Log(string tag, string message)
    {
        if (_debug || tag.Length > 0)
        {
            LogUtil.Instance.Debug($"AppsFlyer {tag}: {message}");
        }
    }

    /// <summary>
    /// {"statusCode":200} gives 200; a missing code, or a number that does not fit an int, gives 0.
    /// </summary>
    private static int StatusOf(JsonElement answer) =>
        answer.TryGetProperty("statusCode", out var code) && code.TryGetInt32(out var status) ? status : 0;

    private void Post(string path, Dictionary<string, object?> body, Action<JsonElement> answered, Action<string> failed)
    {
        // Written into the caller's dictionary, which works because each caller passes a new one.
        body["installationId"] = client.InstallationId;
        // The task is not awaited, so callers return at once; SendAsync reports network and parse
        // failures through the failed delegate.
        _ = SendAsync(path, body, answered, failed);
    }

    private async Task SendAsync(string path, Dictionary<string, object?> body, Action<JsonElement> answered, Action<string> failed)
    {
        try
        {
            using var response = await client.PostJsonAsync(path, JsonSerializer.SerializeToUtf8Bytes(body), CancellationToken.None);
            var text = await response.Content.ReadAsStringAsync();
            if (!response.IsSuccessStatusCode)
            {
                runtime.MainThread.Post(() => failed($"The attribution service answered {(int)response.StatusCode}."));
                return;
            }

            // The document is not disposed here because the delegate runs later and its
            // RootElement reads the document's memory. The queued action owns it and disposes it
            // after the call, so a delegate must copy out what it wants to keep, as GetRawText and
            // GetString do.
            var document = JsonDocument.Parse(text);
            runtime.MainThread.Post(() =>
            {
                using (document)
                {
                    answered(document.RootElement);
                }
            });
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            // Also reached when a successful response holds text that is not JSON, because
            // JsonException is in the filter.
            runtime.MainThread.Post(() => failed("The attribution service could not be reached."));
        }
    }
}
