using System.Numerics;

namespace Embervale.Engine.Graphics;

/// <summary>
/// Named properties (floats, vectors, colours, textures) the effects set by name ("_Cutoff", "planeHeight"). The
/// names "_Color" and "_MainTex" are the material's <see cref="Color"/> and <see cref="MainTexture"/>. A value that
/// is not a finite number is refused with a warning, so one bad curve never turns a material into NaN.
/// </summary>
public sealed partial class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, MaterialProperty> _properties = new(StringComparer.Ordinal);

    public Material()
    {
    }

    /// <summary>A copy of <paramref name="source"/> with all its properties (textures stay shared).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        Shading = source.Shading;
        foreach (var (name, value) in source._properties)
        {
            _properties[name] = value;
        }
    }

    /// <summary>A shared built-in material: its named properties cannot be changed (take a copy).</summary>
    public bool IsReadOnly { get; init; }

    /// <summary>Bumped by every change of a named property, so a backend can upload only what changed.</summary>
    public int PropertyVersion { get; private set; }

    /// <summary>The names of the properties set on this material, besides colour and main texture.</summary>
    public IEnumerable<string> PropertyNames => _properties.Keys;

    public bool HasProperty(string name)
        => name is ColorProperty || (name is MainTextureProperty && MainTexture is not null) || _properties.ContainsKey(name);

    public bool TryGetProperty(string name, out MaterialProperty property)
    {
        switch (name)
        {
            case ColorProperty:
                property = new MaterialProperty(MaterialPropertyKind.Color, Color.ToVector4());
                return true;
            case MainTextureProperty:
                property = new MaterialProperty(MaterialPropertyKind.Texture, default, MainTexture);
                return MainTexture is not null;
            default:
                return _properties.TryGetValue(name, out property);
        }
    }

    public void SetFloat(string name, float value)
    {
        if (CanSet(name, float.IsFinite(value), value))
        {
            Store(name, new MaterialProperty(MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0)));
        }
    }

    /// <summary>The float <paramref name="name"/>, or <paramref name="fallback"/> when the material has no float by that name.</summary>
    public float GetFloat(string name, float fallback = 0f)
        => _properties.TryGetValue(name, out var p) && p.Kind == MaterialPropertyKind.Float ? p.Value.X : fallback;

    public void SetVector(string name, Vector4 value)
    {
        if (CanSet(name, float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) && float.IsFinite(value.W), value))
        {
            Store(name, new MaterialProperty(MaterialPropertyKind.Vector, value));
        }
    }

    public Vector4 GetVector(string name, Vector4 fallback = default)
        => _properties.TryGetValue(name, out var p) && p.Kind is MaterialPropertyKind.Vector or MaterialPropertyKind.Color ? p.Value : fallback;

    public void SetColor(string name, Color value)
    {
        if (!CanSet(name, float.IsFinite(value.R) && float.IsFinite(value.G) && float.IsFinite(value.B) && float.IsFinite(value.A), value))
        {
            return;
        }

        if (name == ColorProperty)
        {
            Color = value;
            PropertyVersion++;
            return;
        }

        Store(name, new MaterialProperty(MaterialPropertyKind.Color, value.ToVector4()));
    }

    public Color GetColor(string name, Color? fallback = null)
    {
        if (name == ColorProperty)
        {
            return Color;
        }

        if (_properties.TryGetValue(name, out var p) && p.Kind is MaterialPropertyKind.Color or MaterialPropertyKind.Vector)
        {
            return new Color(p.Value.X, p.Value.Y, p.Value.Z, p.Value.W);
        }

        return fallback ?? Color.Black;
    }

    public void SetTexture(string name, Texture2D? texture)
    {
        if (!CanSet(name, true, string.Empty))
        {
            return;
        }

        if (name == MainTextureProperty)
        {
            MainTexture = texture;
            PropertyVersion++;
            return;
        }

        Store(name, new MaterialProperty(MaterialPropertyKind.Texture, default, texture));
    }

    public Texture2D? GetTexture(string name)
        => name == MainTextureProperty ? MainTexture
            : _properties.TryGetValue(name, out var p) && p.Kind == MaterialPropertyKind.Texture ? p.Texture : null;

    // Generic so the per-frame path (animated properties) formats the value only when it is refused.
    private bool CanSet<T>(string name, bool finite, T value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (IsReadOnly)
        {
            EngineLog.Warning($"Material \"{Name}\" is shared and read-only: \"{name}\" was not changed (use the renderer's own copy).");
            return false;
        }

        if (!finite)
        {
            var text = value is float number ? number.ToString(System.Globalization.CultureInfo.InvariantCulture) : value?.ToString();
            EngineLog.Warning($"Material \"{Name}\": \"{name}\" refused the value {text}, which is not a finite number.");
            return false;
        }

        return true;
    }

    private void Store(string name, MaterialProperty property)
    {
        _properties[name] = property;
        PropertyVersion++;
    }
}
