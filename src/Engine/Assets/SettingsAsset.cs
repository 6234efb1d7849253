/*
 * Holds a settings document as raw JSON text, checked for valid syntax once and then parsed afresh
 * on each read.
 */
using System.Text.Json;

namespace Embervale.Engine.Assets;

/// <summary>A named JSON document of settings; callers read it as their own record type.</summary>
public sealed class SettingsAsset
{
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, IncludeFields = true };

    public SettingsAsset(string name, string json)
    {
        Name = name;
        Json = json;
        // The parsed result is thrown away; parsing here makes malformed JSON throw on
        // construction instead of at the first read.
        using var _ = JsonDocument.Parse(json);
    }

    public string Name { get; }

    public string Json { get; }

    public T Deserialize<T>() =>
        JsonSerializer.Deserialize<T>(Json, Options) ?? throw new AssetException($"Settings asset '{Name}' holds null; fix its source in content/.");

    public JsonDocument Parse() => JsonDocument.Parse(Json);

    public override string ToString() => Name;
}
