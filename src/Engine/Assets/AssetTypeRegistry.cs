using System.Text;

namespace Embervale.Engine.Assets;

/// <summary>
/// Maps the catalog's type names to decoders. The engine registers its own kinds; the host adds or replaces kinds
/// (for example its own bundle classes) before the first load.
/// </summary>
public sealed class AssetTypeRegistry
{
    private readonly Dictionary<string, AssetDecoder> _decoders = new(StringComparer.Ordinal);
    private readonly HashSet<string> _bundles = new(StringComparer.Ordinal);

    /// <summary>The kinds every content build may use: bytes, text, settings, fonts and the bundle kinds.</summary>
    public static AssetTypeRegistry CreateDefault()
    {
        var registry = new AssetTypeRegistry();
        registry.Register("Bytes", new AssetDecoder(typeof(byte[]), false, s => s.Bytes));
        registry.Register("Text", new AssetDecoder(typeof(TextAsset), false, s => new TextAsset(s.Name, s.Bytes)));
        registry.Register("Settings", new AssetDecoder(typeof(SettingsAsset), false,
            s => new SettingsAsset(s.Name, new UTF8Encoding(false).GetString(s.Bytes).TrimStart('\uFEFF'))));
        registry.Register("Font", new AssetDecoder(typeof(FontAsset), false, s => new FontAsset(s.Name, s.Bytes)));
        foreach (var bundle in new[] { "TextBundle", "TemplateBundle", "LocalizationBundle", "SettingsBundle", "TextureBundle", "MaterialBundle", "ModelBundle" })
        {
            registry.RegisterBundle(bundle);
        }
        return registry;
    }

    public void Register(string typeName, AssetDecoder decoder)
    {
        _bundles.Remove(typeName);
        _decoders[typeName] = decoder;
    }

    /// <summary>Declares a bundle kind: its pack item lists members, each decoded by the member type's decoder.</summary>
    public void RegisterBundle(string typeName)
    {
        _decoders.Remove(typeName);
        _bundles.Add(typeName);
    }

    public bool IsBundle(string typeName) => _bundles.Contains(typeName);

    /// <summary>What a load of this catalog type yields, or null when no decoder is registered for it.</summary>
    public Type? ResultTypeOf(string typeName) =>
        _bundles.Contains(typeName) ? typeof(ContentBundle) : _decoders.TryGetValue(typeName, out var decoder) ? decoder.ResultType : null;

    internal bool RunsOnMainThread(AssetSource source) =>
        _bundles.Contains(source.TypeName) ? source.Members.Any(RunsOnMainThread) : Find(source).OnMainThread;

    internal object Decode(AssetSource source)
    {
        if (_bundles.Contains(source.TypeName))
        {
            var memberType = source.Members.Count > 0 ? source.Members[0].TypeName : "";
            return new ContentBundle(source.Name, memberType, source.FolderPaths, source.Members.Select(m => m.Name).ToList(),
                source.Members.Select(Decode).ToList());
        }
        try
        {
            return Find(source).Decode(source);
        }
        catch (Exception e) when (e is not AssetException)
        {
            throw new AssetException($"Asset '{source.Address}' ({source.TypeName}) could not be decoded: {e.Message}. Fix its source in content/ and rebuild.", e);
        }
    }

    private AssetDecoder Find(AssetSource source) =>
        _decoders.TryGetValue(source.TypeName, out var decoder)
            ? decoder
            : throw new AssetException($"Asset '{source.Address}' has the type '{source.TypeName}', which no decoder handles; " +
                                       "register one with AssetTypeRegistry.Register before loading it.");
}
