using Embervale.Client.Core;
using Embervale.Contracts.Configuration;
using Embervale.Engine;

namespace Embervale.Client.Core;

/// <summary>
/// The build's configuration (development values and their environment overrides), read once per game
/// (<see cref="GameContext.BuildConfiguration"/>). When it cannot be read the client still starts, with empty
/// addresses and keys, and says why in the log.
/// </summary>
public static class BuildConfiguration
{
    public static DevelopmentConfig? Current => GameContext.Current.BuildConfiguration;

    /// <summary>Reads the configuration at <paramref name="explicitPath"/> (or the default one); null with a logged error when it cannot be read.</summary>
    public static DevelopmentConfig? Load(string? explicitPath)
    {
        try
        {
            return DevelopmentConfig.Load(explicitPath);
        }
        catch (Exception ex) when (ex is ConfigurationException or IOException or System.Text.Json.JsonException)
        {
            EngineLog.Error($"The build configuration could not be read: {ex.Message}");
            return null;
        }
    }
}
