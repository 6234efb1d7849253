using System.Text.Json;

namespace Embervale.Engine.Assets;

/// <summary>
/// A named JSON document from content, for callers that read it as their own record type. A settings entry loaded
/// as a <see cref="SettingsAsset"/> subclass becomes that class instead.
/// </summary>
public sealed class JsonAsset
{
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, IncludeFields = true };

    public JsonAsset(string name, string json)
    {
        Name = name;
        Json = json;
        using var _ = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
    }

    public string Name { get; }

    public string Json { get; }

    public T Deserialize<T>() =>
        JsonSerializer.Deserialize<T>(Json, Options) ?? throw new AssetException($"JSON asset '{Name}' holds null; fix its source in content/.");

    public JsonDocument Parse() => JsonDocument.Parse(Json);

    public override string ToString() => Name;
}
