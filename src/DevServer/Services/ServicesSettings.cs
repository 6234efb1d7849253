using System.Text.Json;
using Embervale.Contracts.Configuration;

namespace Embervale.DevServer.Services;

/// <summary>
/// The "services" section of the development configuration: remote-config defaults, the ad inventory and the
/// attribution stand-in's answers. A configuration without the section serves empty defaults and no ads.
/// </summary>
internal sealed class ServicesSettings
{
    public const string DefaultAdTitle = "Embervale: the next adventure";

    public IReadOnlyDictionary<string, string> RemoteConfigDefaults { get; private init; } = new Dictionary<string, string>();

    public IReadOnlyDictionary<string, AdUnitSettings> AdUnits { get; private init; } = new Dictionary<string, AdUnitSettings>();

    public IReadOnlyDictionary<string, string> ConversionData { get; private init; } = new Dictionary<string, string>();

    /// <summary>
    /// This default serves when there is no section at all. Parse names its own fallback for a
    /// section without the entry, so a change has to be made in both places; the same holds for
    /// StoreLink.
    /// </summary>
    public string InviteLinkBase { get; private init; } = "https://invite.embervale.invalid/";

    public string StoreLink { get; private init; } = "https://store.embervale.invalid/";

    /// <summary>Reads the section from the file the configuration came from.</summary>
    public static ServicesSettings Load(DevelopmentConfig config)
    {
        // A configuration with no source path, or whose file is gone, gets the defaults. A file
        // that exists but is not valid JSON still throws from the parse below.
        if (string.IsNullOrEmpty(config.SourcePath) || !File.Exists(config.SourcePath))
        {
            return new ServicesSettings();
        }

        using var document = JsonDocument.Parse(File.ReadAllText(config.SourcePath),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // The document is disposed on return. That is fine because the settings hold only strings,
        // numbers and flags read out of it, and no JsonElement.
        return document.RootElement.TryGetProperty("services", out var services) && services.ValueKind == JsonValueKind.Object
            ? Parse(services)
            : new ServicesSettings();
    }

    public static ServicesSettings Parse(JsonElement services)
    {
        // A missing or wrongly typed section becomes the default element, whose kind is Undefined.
        // TryGetProperty would throw on that, so StringMap is called only after a kind test, while
        // Text makes the test itself.
        var attribution = services.TryGetProperty("attribution", out var a) && a.ValueKind == JsonValueKind.Object ? a : default;
        return new ServicesSettings
        {
            RemoteConfigDefaults = StringMap(services, "remoteConfig"),
            AdUnits = AdUnitsOf(services),
            ConversionData = attribution.ValueKind == JsonValueKind.Object ? StringMap(attribution, "conversionData") : new Dictionary<string, string>(),
            InviteLinkBase = Text(attribution, "inviteLinkBase") ?? "https://invite.embervale.invalid/",
            StoreLink = Text(attribution, "storeLink") ?? "https://store.embervale.invalid/",
        };
    }

    /// <summary>
    /// Null stands for "not given as a text" and lets the caller's ?? supply a default. An empty
    /// text is not null, so it is kept as it is.
    /// </summary>
    private static string? Text(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;

    private static Dictionary<string, string> StringMap(JsonElement parent, string name)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!parent.TryGetProperty(name, out var section) || section.ValueKind != JsonValueKind.Object)
        {
            return map;
        }

        foreach (var property in section.EnumerateObject())
        {
            // Keys that begin with "_" are left out of the map.
            if (!property.Name.StartsWith('_'))
            {
                // Values other than strings keep their JSON spelling: 5 becomes "5" and true
                // becomes "true". A key given twice keeps its last value.
                map[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
            }
        }

        return map;
    }

    /// <summary>
    /// Reads the inventory, keyed by ad unit id with case significant. Entries that are not objects
    /// are skipped, and an empty object is a usable unit: interstitial, filled, DefaultAdTitle, 5
    /// seconds, no reward type and amount 0.
    /// </summary>
    private static Dictionary<string, AdUnitSettings> AdUnitsOf(JsonElement services)
    {
        var units = new Dictionary<string, AdUnitSettings>(StringComparer.Ordinal);
        if (!services.TryGetProperty("ads", out var ads) || ads.ValueKind != JsonValueKind.Object)
        {
            return units;
        }

        foreach (var unit in ads.EnumerateObject())
        {
            if (unit.Value.ValueKind != JsonValueKind.Object)
            {
                continue;
            }

            var v = unit.Value;
            units[unit.Name] = new AdUnitSettings(
                v.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString()! : "interstitial",
                !v.TryGetProperty("fill", out var fill) || fill.ValueKind != JsonValueKind.False,
                v.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : DefaultAdTitle,
                v.TryGetProperty("durationSeconds", out var d) && d.TryGetInt32(out var seconds) ? seconds : 5,
                v.TryGetProperty("rewardType", out var rt) && rt.ValueKind == JsonValueKind.String ? rt.GetString()! : "",
                v.TryGetProperty("rewardAmount", out var ra) && ra.TryGetInt32(out var amount) ? amount : 0);
        }

        return units;
    }
}
