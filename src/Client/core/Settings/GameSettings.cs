namespace Embervale.Client.Core;

/// <summary>
/// The addresses, keys and device id of one game, filled once from the build's configuration (never from code
/// or downloaded content); <see cref="Settings"/> reads and writes them for the current game.
/// </summary>
public sealed class GameSettings
{
    public string S3Address { get; set; } = string.Empty;

    public string RemoteLoadPath { get; set; } = string.Empty;

    public string VerifyKey { get; set; } = string.Empty;

    public string EditorMessageId { get; set; } = string.Empty;

    /// <summary>The login server of every server type; an unconfigured one is empty, so the lookup cannot miss.</summary>
    public Dictionary<ServerType, string> LoginServers { get; set; } = new();

    public Dictionary<OPID, List<string>> AppStoreUrls { get; set; } = new();

    public string LoginUserId { get; set; } = string.Empty;

    public static GameSettings FromConfiguration(Embervale.Contracts.Configuration.DevelopmentConfig? config)
    {
        var settings = new GameSettings
        {
            S3Address = config?.ContentAddress ?? string.Empty,
            VerifyKey = config?.VerifyKey ?? string.Empty,
            EditorMessageId = config?.EditorMessageId ?? string.Empty,
            LoginUserId = Settings.GetDeviceId(),
        };
        foreach (var type in Enum.GetValues<ServerType>())
        {
            settings.LoginServers[type] = config?.LoginServerFor(type.ToString()) ?? string.Empty;
        }

        if (config is not null)
        {
            foreach (var (name, urls) in config.AppStoreUrls)
            {
                if (Enum.TryParse<OPID>(name, out var opid))
                {
                    settings.AppStoreUrls[opid] = urls.ToList();
                }
            }
        }

        return settings;
    }
}
