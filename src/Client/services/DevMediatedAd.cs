/*
 * Takes one ad unit from Unloaded through Loading, Loaded and Showing back to Unloaded, so each
 * show needs a load before it. LoadAsync keeps the server's fill in _loaded; ShowAsync uses it up,
 * reports the impression, has the mediation's presenter show it and then claims any reward.
 * Request does the posting for both and brings them back to the main thread, with null for a
 * failed call. A failed load or show raises its event and then throws AdFailedException, so
 * listeners and awaiting callers both learn of it.
 */
using System.Text.Json;

namespace Embervale.Client.Services;

/// <summary>One ad of the development inventory: a load asks the server for a fill, a show presents it and records the impression (and reward).</summary>
internal sealed class DevMediatedAd(DevAdMediation mediation, string adUnitId, string format) : IMediatedAd
{
    /// <summary>
    /// The fill waiting to be shown; null before a load succeeds and again as soon as a show
    /// begins.
    /// </summary>
    private AdPresentation? _loaded;
    private string _adId = "";

    public string AdUnitId => adUnitId;

    public AdState AdState { get; private set; } = AdState.Unloaded;

    public event Action? OnLoaded;

    public event Action<AdError>? OnFailedLoad;

    public event Action<AdError>? OnFailedShow;

    public event Action<string, int>? OnUserRewarded;

    public event Action? OnClosed;

    public async Task LoadAsync()
    {
        AdState = AdState.Loading;
        var answer = await Request("/services/ads/load", new Dictionary<string, object?> { ["adUnitId"] = adUnitId, ["format"] = format });
        // Only a "loaded" property that is exactly true counts as a fill.
        if (answer is null || !answer.Value.TryGetProperty("loaded", out var loaded) || loaded.ValueKind != JsonValueKind.True)
        {
            // An answer without a fill gives the server's own code and message. No answer, which
            // includes an error status or unreadable JSON, gives NetworkError.
            var error = answer is { } a
                ? new AdError(Text(a, "errorCode", "Unknown"), Text(a, "message", "The ad did not load."))
                : new AdError("NetworkError", "The ad server could not be reached.");
            // Set before the event, so a handler already sees Unloaded and can start another load.
            AdState = AdState.Unloaded;
            OnFailedLoad?.Invoke(error);
            throw new AdFailedException(true, error);
        }

        var fill = answer.Value;
        _adId = Text(fill, "adId", "");
        _loaded = new AdPresentation(adUnitId, format, Text(fill, "title", "Advertisement"), Int(fill, "durationSeconds"), Text(fill, "rewardType", ""), Int(fill, "rewardAmount"));
        AdState = AdState.Loaded;
        OnLoaded?.Invoke();
    }

    public async Task ShowAsync(AdShowOptions options)
    {
        // Also refuses a second show while the first is running, because the state is then
        // Showing.
        if (AdState != AdState.Loaded || _loaded is null)
        {
            var error = new AdError("AdNotLoaded", "The ad is not loaded.");
            OnFailedShow?.Invoke(error);
            throw new AdFailedException(false, error);
        }

        var ad = _loaded;
        AdState = AdState.Showing;
        // Taken before the first await, so one fill cannot be shown twice; the local variable
        // keeps its reward values for the end.
        _loaded = null;
        // The answer is ignored: the ad is shown and the impression raised even if the server
        // could not be reached.
        await Request("/services/ads/impression", new Dictionary<string, object?>
        {
            ["adUnitId"] = adUnitId,
            ["adId"] = _adId,
            ["data"] = new Dictionary<string, object?> { ["format"] = format, ["network"] = "development" },
        });
        mediation.RaiseImpression(adUnitId, new Dictionary<string, object?> { ["adUnitId"] = adUnitId, ["format"] = format, ["network"] = "development" });
        AdShowOutcome outcome;
        try
        {
            outcome = await mediation.Presenter.PresentAsync(ad);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // An error in the presenter becomes a failed outcome, so it takes the same path below
            // as a failure the presenter reports itself.
            outcome = new AdShowOutcome(false, new AdError("ShowFailed", e.Message));
        }

        // The presenter may finish on another thread, while the state and the events belong on the
        // main thread.
        await MainThreadTasks.SwitchTo(mediation.Runtime);
        AdState = AdState.Unloaded;
        if (outcome.Failure is { } failure)
        {
            OnFailedShow?.Invoke(failure);
            throw new AdFailedException(false, failure);
        }

        // An interstitial, or a rewarded ad closed early, skips to OnClosed. The player gets the
        // reward event even when the server's reward call fails, since its answer is not checked.
        if (format == "rewarded" && outcome.WatchedToEnd)
        {
            await Request("/services/ads/reward", new Dictionary<string, object?> { ["adUnitId"] = adUnitId, ["adId"] = _adId });
            OnUserRewarded?.Invoke(ad.RewardType, ad.RewardAmount);
        }

        OnClosed?.Invoke();
    }

    // Answers arrive on the main thread, where loads and shows resume.
    private async Task<JsonElement?> Request(string path, Dictionary<string, object?> body)
    {
        body["installationId"] = mediation.Client.InstallationId;
        JsonElement? answer = null;
        try
        {
            // ConfigureAwait(false) lets the network part continue off the main thread; the switch
            // at the end brings the caller back.
            using var response = await mediation.Client.PostJsonAsync(path, JsonSerializer.SerializeToUtf8Bytes(body), CancellationToken.None)
                .ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
                // The clone outlives the document, which is disposed at the end of this block.
                answer = document.RootElement.Clone();
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            // Reported as a failed load by the caller.
        }

        // Placed after the catch, so callers resume on the main thread after a handled failure as
        // well as after success.
        await MainThreadTasks.SwitchTo(mediation.Runtime);
        return answer;
    }

    /// <summary>
    /// A missing property or one of another type gives the fallback, so a wrongly typed title shows
    /// as "Advertisement".
    /// </summary>
    private static string Text(JsonElement element, string name, string fallback) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : fallback;

    /// <summary>
    /// A missing property, or a number that is not a whole int such as 2.5, gives 0.
    /// </summary>
    private static int Int(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.TryGetInt32(out var number) ? number : 0;
}
