using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Embervale.DevServer.Services;

/// <summary>
/// The service stand-ins of one running server: their store, the configured defaults and the switches a test or
/// a developer turns while it runs (none of them reachable over HTTP).
/// </summary>
public sealed class ServicesContext : IDisposable
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, bool> _fill = new(StringComparer.Ordinal);
    private DateTimeOffset? _throttledUntil;
    private string? _conversionError;
    private string? _attributionStatusOverride;

    internal ServicesContext(ServicesSettings settings, ServicesStore store, TimeProvider clock)
    {
        Settings = settings;
        Store = store;
        Clock = clock;
    }

    internal ServicesSettings Settings { get; }

    internal ServicesStore Store { get; }

    internal TimeProvider Clock { get; }

    // ---- what the server stored --------------------------------------------------------------------------------

    public IReadOnlyList<StoredEvent> GetEvents() => Store.ListEvents();

    public long CountEvents() => Store.CountEvents();

    public IReadOnlyDictionary<string, string?> GetUserProperties(string installation) => Store.UserProperties(installation);

    /// <summary>Refused requests by reason (malformed, not_utf8, oversized, invalid_name, invalid_value, too_many).</summary>
    public IReadOnlyDictionary<string, long> GetRejections() => Store.Rejections();

    public IReadOnlyList<CrashReport> GetCrashReports() => Store.ListCrashReports();

    /// <summary>Ad loads, impressions and rewards ("ads") or attribution calls ("attribution"); null for both.</summary>
    public IReadOnlyList<ServiceRecord> GetRecords(string? area = null) => Store.ListRecords(area);

    /// <summary>The installation a messaging token was given to, or null.</summary>
    public string? MessagingTokenOwner(string token) => Store.MessagingTokenOwner(Hash(token));

    // ---- remote config -----------------------------------------------------------------------------------------

    /// <summary>The values served now: the configured defaults overlaid by the values set at run time.</summary>
    public IReadOnlyDictionary<string, string> GetRemoteConfig()
    {
        var values = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in Settings.RemoteConfigDefaults)
        {
            values[key] = value;
        }

        foreach (var (key, value) in Store.RemoteConfigOverrides())
        {
            values[key] = value;
        }

        return values;
    }

    /// <summary>Sets a value at run time; null goes back to the configured default (or removes a key that has none).</summary>
    public void SetRemoteConfig(string key, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Store.SetRemoteConfig(key, value);
    }

    /// <summary>Makes fetches answer "throttled" until the time given; null lifts it.</summary>
    public void ThrottleRemoteConfig(DateTimeOffset? until)
    {
        lock (_lock)
        {
            _throttledUntil = until;
        }
    }

    internal DateTimeOffset? ThrottledUntil
    {
        get
        {
            lock (_lock)
            {
                return _throttledUntil is { } until && until > Clock.GetUtcNow() ? until : null;
            }
        }
    }

    /// <summary>The entity tag of a set of values: the same values always give the same tag.</summary>
    internal static string ETagOf(IReadOnlyDictionary<string, string> values)
    {
        var text = JsonSerializer.Serialize(values);
        return "\"" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32] + "\"";
    }

    // ---- ads ---------------------------------------------------------------------------------------------------

    /// <summary>Makes loads of an ad unit filled or not, over the configured inventory.</summary>
    public void SetAdFill(string adUnitId, bool fill)
    {
        lock (_lock)
        {
            _fill[adUnitId] = fill;
        }
    }

    internal bool IsFilled(string adUnitId, AdUnitSettings unit)
    {
        lock (_lock)
        {
            return _fill.TryGetValue(adUnitId, out var fill) ? fill : unit.Fill;
        }
    }

    // ---- attribution -------------------------------------------------------------------------------------------

    /// <summary>Makes conversion data fail with this error text; null answers with the configured data again.</summary>
    public void SetConversionFailure(string? error)
    {
        lock (_lock)
        {
            _conversionError = error;
        }
    }

    /// <summary>Forces the "af_status" of the next conversion answers ("Non-organic"...); null uses the configured one.</summary>
    public void SetAttributionStatus(string? status)
    {
        lock (_lock)
        {
            _attributionStatusOverride = status;
        }
    }

    internal (string? Error, string? Status) AttributionSwitches()
    {
        lock (_lock)
        {
            return (_conversionError, _attributionStatusOverride);
        }
    }

    internal static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public void Dispose() => Store.Dispose();
}
