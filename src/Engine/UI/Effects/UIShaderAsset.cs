using System.Text;
using System.Text.RegularExpressions;

namespace Embervale.Engine.UI.Effects;

/// <summary>
/// A UI shader as shipped: one GLSL text holding the vertex stage between <c>#ifdef VERTEX</c> and the fragment
/// stage between <c>#ifdef FRAGMENT</c>. A variant is the text with the stage's name and the material's keywords
/// defined after the version line. The uniforms it declares are the property names a material may set on it.
/// </summary>
public sealed partial class UIShaderAsset
{
    private readonly HashSet<string> _uniforms;
    private readonly Dictionary<string, UIShaderVariant> _variants = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public UIShaderAsset(string name, string path, string source)
    {
        Name = name;
        Path = path;
        Source = source;
        _uniforms = new HashSet<string>(UniformPattern().Matches(source).Select(m => m.Groups[1].Value), StringComparer.Ordinal);
    }

    /// <summary>The shader's name as materials give it ("Hidden/UI/Default (UIAddon)").</summary>
    public string Name { get; }

    /// <summary>Where it was found among the built-in resources.</summary>
    public string Path { get; }

    public string Source { get; }

    public IReadOnlyCollection<string> Uniforms => _uniforms;

    public bool Declares(string uniform) => _uniforms.Contains(uniform);

    /// <summary>The variant for <paramref name="keywords"/> (made once per keyword set).</summary>
    public UIShaderVariant Variant(IReadOnlyList<string> keywords)
    {
        var key = string.Join(' ', keywords);
        lock (_gate)
        {
            if (!_variants.TryGetValue(key, out var variant))
            {
                variant = new UIShaderVariant(this, keywords.ToArray(), Stage("VERTEX", keywords), Stage("FRAGMENT", keywords));
                _variants[key] = variant;
            }

            return variant;
        }
    }

    private string Stage(string stage, IReadOnlyList<string> keywords)
    {
        var defines = new StringBuilder();
        defines.Append("#define ").Append(stage).Append('\n');
        foreach (var k in keywords)
        {
            defines.Append("#define ").Append(k).Append('\n');
        }

        // The version line must stay first; the defines go right after it.
        var text = Source.TrimStart('\uFEFF');
        if (text.StartsWith("#version", StringComparison.Ordinal))
        {
            var end = text.IndexOf('\n');
            return end < 0 ? text + "\n" + defines : text[..(end + 1)] + defines + text[(end + 1)..];
        }

        return defines + text;
    }

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?\w+\s+(\w+)")]
    private static partial Regex UniformPattern();
}
