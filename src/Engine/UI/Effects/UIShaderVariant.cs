namespace Embervale.Engine.UI.Effects;

/// <summary>One compiled form of a UI shader: its asset, the keywords defined and both stages' GLSL.</summary>
public sealed class UIShaderVariant
{
    internal UIShaderVariant(UIShaderAsset asset, string[] keywords, string vertexSource, string fragmentSource)
    {
        Asset = asset;
        Keywords = keywords;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public UIShaderAsset Asset { get; }

    public IReadOnlyList<string> Keywords { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    public bool IsKeywordEnabled(string keyword) => Keywords.Contains(keyword);

    public override string ToString() => Keywords.Count == 0 ? Asset.Name : $"{Asset.Name} [{string.Join(' ', Keywords)}]";
}
