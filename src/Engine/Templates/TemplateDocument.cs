namespace Embervale.Engine.Templates;

/// <summary>
/// A parsed template (one root node) or scene (several root nodes). Documents are immutable once read and may be
/// instantiated any number of times.
/// </summary>
public sealed class TemplateDocument
{
    public TemplateDocument(string source, IReadOnlyList<TemplateNode> roots)
    {
        Source = source;
        Roots = roots;
    }

    /// <summary>Where the document came from (file path or address), for messages.</summary>
    public string Source { get; }

    public IReadOnlyList<TemplateNode> Roots { get; }

    public TemplateNode Root => Roots[0];
}
