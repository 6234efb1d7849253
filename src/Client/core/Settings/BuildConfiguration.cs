using Embervale.Contracts.Configuration;
using Embervale.Engine;

/// <summary>
/// The build's configuration (development values and their environment overrides), read once. When it cannot be
/// read the client still starts, with empty addresses and keys, and says why in the log.
/// </summary>
public static class BuildConfiguration
{
    private static DevelopmentConfig? _config;
    private static bool _loaded;

    /// <summary>An explicit configuration file (the program's command line or tests set it before first use).</summary>
    public static string? ExplicitPath { get; set; }

    public static DevelopmentConfig? Current
    {
        get
        {
            if (!_loaded)
            {
                _loaded = true;
                try
                {
                    _config = DevelopmentConfig.Load(ExplicitPath);
                }
                catch (Exception ex) when (ex is ConfigurationException or IOException or System.Text.Json.JsonException)
                {
                    EngineLog.Error($"The build configuration could not be read: {ex.Message}");
                }
            }

            return _config;
        }
    }

    /// <summary>Uses <paramref name="config"/> from now on (tests).</summary>
    public static void Use(DevelopmentConfig? config)
    {
        _config = config;
        _loaded = true;
    }
}
