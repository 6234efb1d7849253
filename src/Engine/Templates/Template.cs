/*
 * Holds a parsed document as an asset; FromJson parses before constructing, so malformed text
 * throws without leaving a Template, and Instantiate hands the document to TemplateInstantiator.
 */
namespace Embervale.Engine.Templates;

/// <summary>A template asset: a document that instantiates into scene objects.</summary>
public sealed class Template : EngineObject
{
    public Template(TemplateDocument document)
    {
        Document = document;
        // A source of "Ui/menu.json" gives the name "menu".
        Name = Path.GetFileNameWithoutExtension(document.Source);
    }

    public TemplateDocument Document { get; }

    public SceneObject Instantiate(Transform? parent = null, IAssetResolver? assets = null)
        => TemplateInstantiator.Instantiate(Document, parent, assets);

    public static Template FromJson(string json, string source) => new(TemplateParser.Parse(json, source));

    internal override void DestroyNow() => IsDestroyed = true;
}
