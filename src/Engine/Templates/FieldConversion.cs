namespace Embervale.Engine.Templates;

/// <summary>What a conversion needs besides the value: where it comes from, local references and assets.</summary>
public sealed class FieldConversion
{
    public FieldConversion(string source, IAssetResolver? assets = null, IReadOnlyDictionary<int, EngineObject>? references = null)
    {
        Source = source;
        Assets = assets ?? AssetResolvers.Default;
        References = references ?? new Dictionary<int, EngineObject>();
    }

    public string Source { get; }

    public IAssetResolver Assets { get; }

    /// <summary>Objects and components of the document being built, by local id.</summary>
    public IReadOnlyDictionary<int, EngineObject> References { get; }
}
