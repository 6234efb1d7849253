using System.Text.Json;

namespace Embervale.Contracts.Content;

/// <summary>
/// The content signing keys from the development configuration file, each overridable by the environment variable
/// EMBERVALE_ followed by the key's name in upper case.
/// </summary>
public sealed record ContentSigningSettings(string? PrivateKey, string? PublicKey)
{
    public const string PrivateKeyName = "contentSigningPrivateKey";
    public const string PublicKeyName = "contentSigningPublicKey";

    /// <summary>Reads the keys from a configuration file (absent file: environment only).</summary>
    public static ContentSigningSettings Load(string? configFile) => Load(configFile, Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="Load(string?)"/> with the environment given (tests and tools that must not touch the process's).</summary>
    public static ContentSigningSettings Load(string? configFile, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? privateKey = null;
        string? publicKey = null;
        if (configFile is not null && File.Exists(configFile))
        {
            using var document = ReadDocument(configFile);
            privateKey = Value(document.RootElement, PrivateKeyName, configFile);
            publicKey = Value(document.RootElement, PublicKeyName, configFile);
        }
        return new ContentSigningSettings(Override(environment, PrivateKeyName) ?? privateKey, Override(environment, PublicKeyName) ?? publicKey);
    }

    /// <summary>
    /// The configuration file named by EMBERVALE_CONFIG, otherwise config/development.json in the given folder or
    /// any folder above it.
    /// </summary>
    public static string? FindDevelopmentConfig(string start)
    {
        var named = Environment.GetEnvironmentVariable("EMBERVALE_CONFIG");
        if (!string.IsNullOrWhiteSpace(named))
        {
            return named;
        }
        for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "config", "development.json");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    private static JsonDocument ReadDocument(string configFile)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(configFile));
        }
        catch (JsonException e)
        {
            throw new CatalogException($"{configFile}: not valid JSON at line {(e.LineNumber ?? 0) + 1}; fix the configuration file.", e);
        }
    }

    private static string? Value(JsonElement root, string name, string configFile)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var value))
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            throw new CatalogException($"{configFile}: {name} must be a string; fix the configuration file.");
        }
        return value.GetString();
    }

    /// <summary>The environment variable that overrides the key <paramref name="name"/>.</summary>
    public static string VariableFor(string name) => "EMBERVALE_" + name.ToUpperInvariant();

    private static string? Override(Func<string, string?> environment, string name)
    {
        var value = environment(VariableFor(name));
        return string.IsNullOrWhiteSpace(value) ? null : value;
    }
}
