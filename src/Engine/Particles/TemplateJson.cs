/*
 * Turns JSON elements into finite floats, colours and other typed values, passing the template
 * path along so that a failure can point at it.
 */
using System.Text.Json;
using Embervale.Engine.Templates;

namespace Embervale.Engine.Particles;

/// <summary>The small readers the curve and gradient forms share; every failure names the place in the template.</summary>
internal static class TemplateJson
{
    public static float Number(JsonElement e, FieldConversion context, string path)
    {
        // The kind is tested first because TryGetSingle throws on an element that is not a number.
        // The finite test also rejects a literal too large for a float, such as 1e99, which can
        // parse as infinity.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var value) || !float.IsFinite(value))
        {
            throw new TemplateException(context.Source, path, $"expected a finite number, found {Describe(e)}.");
        }

        return value;
    }

    public static Color Colour(JsonElement e, FieldConversion context, string path)
        => (Color)FieldConverter.Convert(e, typeof(Color), context, path)!;

    public static T Read<T>(JsonElement e, FieldConversion context, string path)
        => (T)FieldConverter.Convert(e, typeof(T), context, path)!;

    public static TemplateException Error(FieldConversion context, string path, string message) => new(context.Source, path, message);

    /// <summary>
    /// Text is quoted and numbers keep their raw spelling; other kinds give their lower-case name,
    /// such as "null" or "object".
    /// </summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        _ => e.ValueKind.ToString().ToLowerInvariant(),
    };
}
