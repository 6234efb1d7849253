using System.Runtime.CompilerServices;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.UI.Effects;

/// <summary>
/// The UI shaders of a runtime: finds the shader a material names among the built-in resources
/// ("Shaders/{name}.glsl"), checks that it declares every property the material sets, and hands out the variant
/// for the material's keywords. A missing shader or an unknown property is logged once, naming the shader, its
/// file and the graphic, and the graphic draws plainly.
/// </summary>
public sealed class UIShaderLibrary
{
    /// <summary>The shader every backend draws UI with on its own; materials naming it need no asset.</summary>
    public const string DefaultShaderName = "UI/Default";

    private readonly Dictionary<string, UIShaderAsset?> _assets = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<Material, Resolved> _resolved = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private Func<string, string?> _loadSource = LoadBuiltIn;

    /// <summary>Reads a shader's text by resource path (null when there is none); the built-in resources unless replaced.</summary>
    public Func<string, string?> LoadSource
    {
        get => _loadSource;
        set
        {
            lock (_gate)
            {
                _loadSource = value ?? LoadBuiltIn;
                _assets.Clear();
                _resolved.Clear();
                _reported.Clear();
            }
        }
    }

    public static string AssetPath(string shaderName) => "Shaders/" + shaderName + ".glsl";

    /// <summary>
    /// The variant <paramref name="material"/> draws with, or null to draw plainly: for the default UI shader, or
    /// when the shader is missing or does not know a property the material sets (logged once; <paramref name="place"/>
    /// names the graphic).
    /// </summary>
    public UIShaderVariant? Resolve(Material? material, string place)
    {
        if (material is null || string.IsNullOrEmpty(material.ShaderName) || (material.ShaderName == DefaultShaderName && material.ShaderKeywords.Count == 0))
        {
            return null;
        }

        lock (_gate)
        {
            if (_resolved.TryGetValue(material, out var known) && known.Version == material.PropertyVersion && known.ShaderName == material.ShaderName)
            {
                return known.Variant;
            }

            var variant = Check(material, place);
            _resolved.AddOrUpdate(material, new Resolved(material.PropertyVersion, material.ShaderName, variant));
            return variant;
        }
    }

    /// <summary>The shader named <paramref name="shaderName"/>, or null when no resource holds it.</summary>
    public UIShaderAsset? Find(string shaderName)
    {
        lock (_gate)
        {
            if (!_assets.TryGetValue(shaderName, out var asset))
            {
                var path = AssetPath(shaderName);
                asset = _loadSource(path) is { } text ? new UIShaderAsset(shaderName, path, text) : null;
                _assets[shaderName] = asset;
            }

            return asset;
        }
    }

    private UIShaderVariant? Check(Material material, string place)
    {
        var name = material.ShaderName!;
        if (Find(name) is not { } asset)
        {
            ReportOnce(name, $"UI shader \"{name}\" of material \"{material.Name}\" was not found (looked for {AssetPath(name)} among the built-in resources); {place} is drawn plainly.");
            return null;
        }

        foreach (var property in material.PropertyNames)
        {
            if (!asset.Declares(property))
            {
                ReportOnce(name + "\n" + property, $"UI shader \"{name}\" ({asset.Path}) has no property \"{property}\", which material \"{material.Name}\" sets; {place} is drawn plainly.");
                return null;
            }
        }

        return asset.Variant(material.ShaderKeywords);
    }

    private void ReportOnce(string key, string message)
    {
        if (_reported.Add(key))
        {
            EngineLog.Error(message);
        }
    }

    private static string? LoadBuiltIn(string path)
    {
        try
        {
            return EngineRuntime.Current is null ? null : BuiltInResources.LoadText(path);
        }
        catch (ArgumentException)
        {
            // A name that would leave the resource folder names no shader.
            return null;
        }
    }

    private sealed record Resolved(int Version, string? ShaderName, UIShaderVariant? Variant);
}
