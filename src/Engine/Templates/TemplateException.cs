namespace Embervale.Engine.Templates;

/// <summary>A template or scene document that cannot be read or built; names the file and the place in it.</summary>
public sealed class TemplateException(string source, string path, string message, Exception? inner = null)
    : Exception($"{source} at {path}: {message}", inner)
{
    public string SourceName => source;

    public string JsonPath => path;
}
