using System.Text.Json;

namespace Embervale.Client.Services;

/// <summary>The remote-config values kept between runs; a damaged file is read as empty.</summary>
internal sealed record RemoteConfigCache(Dictionary<string, string> Active, Dictionary<string, string> Fetched, string? ETag, DateTime FetchTime)
{
    public static RemoteConfigCache Load(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var cache = JsonSerializer.Deserialize<RemoteConfigCache>(File.ReadAllText(path));
                if (cache is { Active: not null, Fetched: not null })
                {
                    return cache with
                    {
                        Active = new Dictionary<string, string>(cache.Active, StringComparer.Ordinal),
                        Fetched = new Dictionary<string, string>(cache.Fetched, StringComparer.Ordinal),
                    };
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            // Starts from the defaults, as a first run does.
        }

        return new RemoteConfigCache(new Dictionary<string, string>(StringComparer.Ordinal), new Dictionary<string, string>(StringComparer.Ordinal), null,
            DateTime.MinValue);
    }

    /// <summary>Writes through a temporary file, so a kill never leaves half a cache.</summary>
    public void Save(string path)
    {
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(this));
        File.Move(temporary, path, overwrite: true);
    }
}
