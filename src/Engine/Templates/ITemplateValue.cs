using System.Text.Json;

namespace Embervale.Engine.Templates;

/// <summary>
/// A field value that reads its own JSON forms (a curve given as one number, a pair, or keys), so templates can
/// write the short forms an artist expects. Made with its parameterless constructor, then asked to read.
/// </summary>
public interface ITemplateValue
{
    /// <summary>Fills this value from <paramref name="json"/>; a malformed value throws a <see cref="TemplateException"/> naming <paramref name="path"/>.</summary>
    void ReadTemplate(JsonElement json, FieldConversion context, string path);
}
