using System.Text.Json;
using Embervale.Engine.Templates;

namespace Embervale.Engine;

/// <summary>
/// A settings asset: a typed record of saved fields read from a JSON object (built-in, or from content). The
/// object's name is the asset's key.
/// </summary>
public abstract class SettingsAsset : EngineObject
{
    /// <summary>Reads a settings asset; a malformed file fails with the file and the place named.</summary>
    public static T FromJson<T>(string json, string source, IAssetResolver? assets = null) where T : SettingsAsset, new()
        => (T)FromJson(typeof(T), json, source, assets);

    public static SettingsAsset FromJson(Type type, string json, string source, IAssetResolver? assets = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new TemplateException(source, $"line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}", "not valid JSON: " + ex.Message, ex);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new TemplateException(source, "$", "a settings asset must be a JSON object.");
            }

            var asset = (SettingsAsset)Activator.CreateInstance(type)!;
            asset.Name = Path.GetFileName(source).Split('.')[0];
            var fields = doc.RootElement;
            if (fields.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
            {
                asset.Name = name.GetString()!;
            }

            FieldConverter.Populate(asset, WithoutName(fields), new FieldConversion(source, assets), "$");
            asset.OnLoaded();
            return asset;
        }
    }

    /// <summary>Called once the fields were read; derived assets index their data here.</summary>
    protected virtual void OnLoaded()
    {
    }

    internal override void DestroyNow() => IsDestroyed = true;

    private static JsonElement WithoutName(JsonElement fields)
    {
        if (!fields.TryGetProperty("name", out _))
        {
            return fields.Clone();
        }

        var copy = new Dictionary<string, JsonElement>();
        foreach (var p in fields.EnumerateObject())
        {
            if (p.Name != "name")
            {
                copy[p.Name] = p.Value;
            }
        }

        return JsonSerializer.SerializeToElement(copy);
    }
}
