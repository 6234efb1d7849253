/*
 * Serves string settings from three layers: defaults held in memory, the set last fetched and the
 * set in force. FetchAsync asks the server and, through Succeed, replaces the fetched set; readers
 * notice nothing until ActivateAsync copies that set over the active one. TryGetValue looks in the
 * active set first and then in the defaults. One lock guards the sets, the tag and the status, and
 * it is released before each await, so lookups go on while a request runs.
 */
using System.Net;
using System.Text.Json;

namespace Embervale.Client.Services;

/// <summary>
/// Remote config from the development server (GET /services/remote-config with the last entity tag, so an
/// unchanged set answers 304). Fetched and active values and the tag are kept in the data folder, so a start
/// without the server reads the values last activated.
/// </summary>
public sealed class DevRemoteConfig : IRemoteConfigService
{
    public const string ConfigPath = "/services/remote-config";
    private readonly Lock _lock = new();
    private readonly DevServicesClient _client;
    private readonly string _cachePath;
    private readonly TimeProvider _clock;
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active;
    private Dictionary<string, string> _fetched;
    private string? _etag;
    /// <summary>
    /// DateTime.MinValue marks "no fetch yet" in both times, and Invalid is the reason paired with
    /// Success.
    /// </summary>
    private RemoteConfigInfo _info = new(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);

    public DevRemoteConfig(DevServicesClient client, TimeProvider? clock = null)
    {
        _client = client;
        _clock = clock ?? TimeProvider.System;
        _cachePath = Path.Combine(client.DataFolder, "remote-config.json");
        var cache = RemoteConfigCache.Load(_cachePath);
        _active = cache.Active;
        _fetched = cache.Fetched;
        _etag = cache.ETag;
        // Restoring the time lets cacheExpiry count from a fetch made in an earlier run. The
        // status is not restored and stays Success.
        if (cache.FetchTime > DateTime.MinValue)
        {
            _info = _info with { FetchTime = cache.FetchTime };
        }
    }

    public RemoteConfigInfo Info
    {
        get
        {
            lock (_lock)
            {
                return _info;
            }
        }
    }

    public async Task FetchAsync(TimeSpan cacheExpiry)
    {
        var now = _clock.GetUtcNow().UtcDateTime;
        lock (_lock)
        {
            // A zero or negative expiry forces a request. With one hour and a last fetch at 10:00,
            // a call at 10:30 returns here with the status untouched, while one at 11:00 goes to
            // the server because the age must be below the expiry.
            if (cacheExpiry > TimeSpan.Zero && _info.FetchTime > DateTime.MinValue && now - _info.FetchTime < cacheExpiry)
            {
                return;
            }

            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, _client.AddressOfPath(ConfigPath));
        string? etag;
        lock (_lock)
        {
            etag = _etag;
        }

        if (etag is not null)
        {
            request.Headers.TryAddWithoutValidation("If-None-Match", etag);
        }

        HttpResponseMessage response;
        try
        {
            response = await _client.SendAsync(request, CancellationToken.None);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Fail(FetchFailureReason.Error, DateTime.MinValue);
            throw new InvalidOperationException("The remote-config fetch could not reach the server.", e);
        }

        using (response)
        {
            if (response.StatusCode == HttpStatusCode.NotModified)
            {
                // Null values keep the fetched set, and the tag that was sent stays valid; the
                // fetch time still moves on, so the expiry starts again.
                Succeed(null, etag, now);
                return;
            }

            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                // Delta is filled when Retry-After gives seconds: 120 throttles until two minutes
                // after this call began. A missing header, or one holding a date, falls back to
                // one minute.
                var retry = response.Headers.RetryAfter?.Delta ?? TimeSpan.FromMinutes(1);
                Fail(FetchFailureReason.Throttled, now + retry);
                throw new InvalidOperationException("The remote-config fetch was throttled.");
            }

            if (!response.IsSuccessStatusCode)
            {
                Fail(FetchFailureReason.Error, DateTime.MinValue);
                throw new InvalidOperationException($"The remote-config fetch failed with status {(int)response.StatusCode}.");
            }

            var values = Parse(await response.Content.ReadAsStringAsync());
            // Without an ETag header the stored tag becomes null, so the next request is
            // unconditional and asks for the full set.
            Succeed(values, response.Headers.ETag?.ToString(), now);
        }
    }

    public Task<bool> ActivateAsync()
    {
        lock (_lock)
        {
            // Sorting by key makes the comparison independent of insertion order. Active {a=1}
            // against fetched {a=2} gives true; a second call with no fetch between gives false.
            var changed = !_active.OrderBy(p => p.Key).SequenceEqual(_fetched.OrderBy(p => p.Key));
            _active = new Dictionary<string, string>(_fetched, StringComparer.Ordinal);
            Save();
            return Task.FromResult(changed);
        }
    }

    public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        lock (_lock)
        {
            // Replaces the whole earlier set rather than merging, and copies it so later changes
            // to the caller's map have no effect here.
            _defaults = new Dictionary<string, string>(defaults, StringComparer.Ordinal);
        }
    }

    public bool TryGetValue(string key, out string value)
    {
        lock (_lock)
        {
            if (_active.TryGetValue(key, out var active))
            {
                value = active;
                return true;
            }

            if (_defaults.TryGetValue(key, out var fallback))
            {
                value = fallback;
                return true;
            }
        }

        value = "";
        return false;
    }

    private void Succeed(Dictionary<string, string>? values, string? etag, DateTime now)
    {
        lock (_lock)
        {
            if (values is not null)
            {
                _fetched = values;
            }

            _etag = etag;
            // Must come before Save, which writes the FetchTime held in _info. The failure reason
            // is reset, but the last throttle end is carried over.
            _info = new RemoteConfigInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, now, _info.ThrottledEndTime);
            Save();
        }
    }

    /// <summary>
    /// Leaves the fetched set, tag and fetch time alone, so a failed fetch costs no values. The
    /// time passed in counts for Throttled; with Error the earlier end time stays.
    /// </summary>
    private void Fail(FetchFailureReason reason, DateTime throttledUntil)
    {
        lock (_lock)
        {
            _info = _info with
            {
                LastFetchStatus = LastFetchStatus.Failure,
                LastFetchFailureReason = reason,
                ThrottledEndTime = reason == FetchFailureReason.Throttled ? throttledUntil : _info.ThrottledEndTime,
            };
        }
    }

    /// <summary>
    /// Reads four fields that must belong together, so callers hold _lock.
    /// </summary>
    private void Save() => new RemoteConfigCache(_active, _fetched, _etag, _info.FetchTime).Save(_cachePath);

    private static Dictionary<string, string> Parse(string text)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        using var document = JsonDocument.Parse(text);
        // A missing or non-object "values" yields an empty set, which then replaces the fetched
        // one.
        if (document.RootElement.TryGetProperty("values", out var map) && map.ValueKind == JsonValueKind.Object)
        {
            foreach (var entry in map.EnumerateObject())
            {
                // Non-string entries are skipped: {"a":"1","b":2} yields a=1 alone. For a repeated
                // name the last string wins.
                if (entry.Value.ValueKind == JsonValueKind.String)
                {
                    values[entry.Name] = entry.Value.GetString()!;
                }
            }
        }

        return values;
    }
}
