namespace Embervale.Client.Services;

/// <summary>
/// Remote configuration: values fetched from the service, made active by <see cref="ActivateAsync"/>, and the
/// service's own defaults under them. The active values are kept for a start without the network.
/// </summary>
public interface IRemoteConfigService
{
    RemoteConfigInfo Info { get; }

    /// <summary>Fetches fresh values unless the cached ones are younger than <paramref name="cacheExpiry"/>; fails when the fetch fails.</summary>
    Task FetchAsync(TimeSpan cacheExpiry);

    /// <summary>Makes the fetched values active; true when that changed anything.</summary>
    Task<bool> ActivateAsync();

    void SetDefaults(IReadOnlyDictionary<string, string> defaults);

    /// <summary>The active value, else the default; false when the key has neither.</summary>
    bool TryGetValue(string key, out string value);
}
