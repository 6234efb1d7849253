using System.Text;
using Embervale.Engine.Audio;
using Embervale.Engine.Graphics;
using Embervale.Engine.Templates;

namespace Embervale.Engine.Assets;

/// <summary>
/// Maps the catalog's type names to decoders. The engine registers its own kinds; the host adds or replaces kinds
/// (for example its renderer's textures) before the first load. Reads happen on workers, so register up front.
/// A type may have variants: further decoders that a load asking for their result type gets instead of the first.
/// </summary>
public sealed class AssetTypeRegistry
{
    private readonly Dictionary<string, List<AssetDecoder>> _decoders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type?> _bundles = new(StringComparer.Ordinal);

    /// <summary>
    /// Bytes, Text, Settings, Template, Texture, AudioClip and Font (the last three as the engine's own texture, clip
    /// and font, or as their packed bytes when <see cref="TextureAsset"/> and the like are asked for), and the bundle kinds TextBundle, TemplateBundle,
    /// LocalizationBundle, SettingsBundle, TextureBundle, MaterialBundle and ModelBundle.
    /// </summary>
    public static AssetTypeRegistry CreateDefault()
    {
        var registry = new AssetTypeRegistry();
        registry.Register("Bytes", new AssetDecoder(typeof(byte[]), false, s => s.Bytes));
        registry.Register("Text", new AssetDecoder(typeof(TextAsset), false, s => new TextAsset(s.Name, s.Bytes)));
        // Settings classes may resolve asset references while their fields are read, so they are built on the main thread.
        registry.Register("Settings", new AssetDecoder(typeof(JsonAsset), true, DecodeSettings, typeof(SettingsAsset)));
        registry.Register("Template", new AssetDecoder(typeof(Template), false, DecodeTemplate));
        registry.Register("Texture", new AssetDecoder(typeof(Texture2D), false, MediaDecoders.Texture));
        registry.RegisterVariant("Texture", new AssetDecoder(typeof(TextureAsset), false, s => new TextureAsset(s.Name, s.Bytes)));
        registry.Register("AudioClip", new AssetDecoder(typeof(AudioClip), false, MediaDecoders.AudioClip));
        registry.RegisterVariant("AudioClip", new AssetDecoder(typeof(AudioClipAsset), false, s => new AudioClipAsset(s.Name, s.Bytes)));
        registry.Register("Font", new AssetDecoder(typeof(Font), false, MediaDecoders.Font));
        registry.RegisterVariant("Font", new AssetDecoder(typeof(FontAsset), false, s => new FontAsset(s.Name, s.Bytes)));
        foreach (var bundle in new[] { "TextBundle", "TemplateBundle", "LocalizationBundle", "SettingsBundle", "TextureBundle", "MaterialBundle", "ModelBundle" })
        {
            registry.RegisterBundle(bundle);
        }
        return registry;
    }

    public void Register(string typeName, AssetDecoder decoder)
    {
        _bundles.Remove(typeName);
        _decoders[typeName] = [decoder];
    }

    /// <summary>
    /// Adds a decoder used when a load of <paramref name="typeName"/> asks for its result type; plain loads (and
    /// bundle members) keep the first decoder. Each variant is kept in memory apart from the first decoder's object.
    /// </summary>
    public void RegisterVariant(string typeName, AssetDecoder decoder)
    {
        if (!_decoders.TryGetValue(typeName, out var decoders))
        {
            throw new InvalidOperationException($"'{typeName}' has no decoder yet; register its main decoder before a variant.");
        }
        decoders.Add(decoder);
    }

    /// <summary>
    /// Declares a bundle kind: its pack item lists members, each decoded by the member type's decoder, asked for as
    /// <paramref name="memberClass"/> when given (for example a settings class for localization containers).
    /// </summary>
    public void RegisterBundle(string typeName, Type? memberClass = null)
    {
        _decoders.Remove(typeName);
        _bundles[typeName] = memberClass;
    }

    public bool IsBundle(string typeName) => _bundles.ContainsKey(typeName);

    /// <summary>The class bundle members of this kind are asked for as, if one was registered.</summary>
    public Type? MemberClassOf(string bundleType) => _bundles.GetValueOrDefault(bundleType);

    /// <summary>What a plain load of this catalog type yields, or null when no decoder is registered for it.</summary>
    public Type? ResultTypeOf(string typeName) =>
        _bundles.ContainsKey(typeName) ? typeof(ContentBundle) : _decoders.TryGetValue(typeName, out var decoders) ? decoders[0].ResultType : null;

    /// <summary>True when a load of this catalog type can yield <paramref name="requested"/>.</summary>
    public bool CanProduce(string typeName, Type requested)
    {
        if (requested == typeof(object))
        {
            return true;
        }
        if (_bundles.ContainsKey(typeName))
        {
            return requested.IsAssignableFrom(typeof(ContentBundle));
        }
        return Choose(typeName, requested) is not null;
    }

    /// <summary>True when loads of this type as <paramref name="requested"/> build an object of their own.</summary>
    internal bool IsDirected(string typeName, Type requested) =>
        Choose(typeName, requested) is { } decoder && (decoder != _decoders[typeName][0] || decoder.IsDirectedAt(requested));

    internal bool RunsOnMainThread(AssetSource source) =>
        _bundles.ContainsKey(source.TypeName) ? source.Members.Any(RunsOnMainThread) : Find(source).OnMainThread;

    private AssetDecoder? Choose(string typeName, Type requested)
    {
        if (!_decoders.TryGetValue(typeName, out var decoders))
        {
            return null;
        }
        return requested == typeof(object) ? decoders[0] : decoders.FirstOrDefault(d => d.CanProduce(requested));
    }

    internal object Decode(AssetSource source)
    {
        if (_bundles.ContainsKey(source.TypeName))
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
            throw new AssetException($"Asset '{source.Address}' ({source.TypeName}) could not be decoded: {e.Message} Fix its source in content/ and rebuild.", e);
        }
    }

    private AssetDecoder Find(AssetSource source) =>
        _decoders.TryGetValue(source.TypeName, out var decoders)
            ? Choose(source.TypeName, source.RequestedType) ?? decoders[0]
            : throw new AssetException($"Asset '{source.Address}' has the type '{source.TypeName}', which no decoder handles; " +
                                       "register one with AssetTypeRegistry.Register before loading it.");

    private static string TextOf(AssetSource source) => new UTF8Encoding(false).GetString(source.Bytes).TrimStart('\uFEFF');

    private static object DecodeSettings(AssetSource source)
    {
        var text = TextOf(source);
        if (source.RequestedType != typeof(SettingsAsset) && typeof(SettingsAsset).IsAssignableFrom(source.RequestedType) && !source.RequestedType.IsAbstract)
        {
            var settings = SettingsAsset.FromJson(source.RequestedType, text, source.Address);
            settings.Name = source.Name;
            return settings;
        }
        return new JsonAsset(source.Name, text);
    }

    private static object DecodeTemplate(AssetSource source)
    {
        var template = Template.FromJson(TextOf(source), source.Address);
        template.Name = source.Name;
        return template;
    }
}
