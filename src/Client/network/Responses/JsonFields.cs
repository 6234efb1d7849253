/*
 * Turns JSON text into typed values for the response classes. Read parses the text and hands each
 * top-level property to a callback, which picks the fields it knows and converts them with Int,
 * Text, Bool or IntList. The converters check the JSON kind first and throw through Wrong, so a
 * bad value surfaces as a JsonException naming its field.
 */
using System.Text.Json;

namespace Network;

/// <summary>
/// Reads a server answer field by field by name. Unknown names are ignored, missing ones keep their default; a
/// field of the wrong kind, or an answer that is not one JSON object, fails with a <see cref="JsonException"/>.
/// </summary>
internal static class JsonFields
{
    /// <summary>
    /// Nesting deeper than 16 levels fails the parse, even inside a field the callback would
    /// ignore.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16 };

    public static void Read(string text, Action<string, JsonElement> field)
    {
        ArgumentNullException.ThrowIfNull(text);
        // The elements belong to this document and die with it when Read returns, so callbacks
        // must convert values at once and not keep a JsonElement.
        using var doc = JsonDocument.Parse(text, Options);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"The answer is a JSON {doc.RootElement.ValueKind}, not an object.");
        }

        // A repeated name is delivered each time in text order, so with plain assignments the last
        // one wins.
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            field(property.Name, property.Value);
        }
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws InvalidOperationException on a
    /// non-number. 3000000000 and 1.5 are numbers but do not fit, so they end in Wrong.
    /// </summary>
    public static int Int(string name, JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : throw Wrong(name, "a 32-bit whole number", value);

    public static string Text(string name, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Null => string.Empty,
        _ => throw Wrong(name, "a text", value),
    };

    public static bool Bool(string name, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong(name, "true or false", value),
    };

    public static List<int> IntList(string name, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return new List<int>();
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Wrong(name, "a list of whole numbers", value);
        }

        var list = new List<int>(value.GetArrayLength());
        foreach (var item in value.EnumerateArray())
        {
            // Items get no null leniency: [1, null] throws under the list's name, whereas null in
            // place of the list gives an empty one.
            list.Add(Int(name, item));
        }

        return list;
    }

    private static JsonException Wrong(string name, string expected, JsonElement value) =>
        new($"The field \"{name}\" must be {expected}, not a JSON {value.ValueKind}.");
}
