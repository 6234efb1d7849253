/*
 * Owns the parsed JSON of one model and gives the readers checked access to its fields. Parse
 * creates it, and SetBuffers must follow before accessor data is read. The field readers share one
 * pattern: an absent field yields a fallback, an empty result or an error, and a value of the
 * wrong kind throws the exception built by Fail, with its place put together by Join and the value
 * found worded by Describe. The elements handed out depend on the parsed document, so they must be
 * used before Dispose.
 */
using System.Text.Json;

namespace Embervale.Engine.Animation.Gltf;

/// <summary>
/// The parsed JSON of one model with its loaded buffers, and field readers whose errors name the model and the
/// place ("meshes[0].primitives[1].attributes.POSITION").
/// </summary>
internal sealed class GltfDocument : IDisposable
{
    private readonly JsonDocument _json;
    /// <summary>
    /// Keeps each top-level list by name, so that repeated lookups, such as one per accessor read,
    /// do not enumerate the JSON again.
    /// </summary>
    private readonly Dictionary<string, IReadOnlyList<JsonElement>> _topLists = new(StringComparer.Ordinal);

    private GltfDocument(string asset, JsonDocument json)
    {
        Asset = asset;
        _json = json;
    }

    public string Asset { get; }

    public JsonElement Root => _json.RootElement;

    /// <summary>
    /// Empty until SetBuffers is called. Entry i must belong to buffers[i] in the JSON, because
    /// indices are checked against the JSON list and then used here.
    /// </summary>
    public ReadOnlyMemory<byte>[] Buffers { get; private set; } = [];

    public static GltfDocument Parse(ReadOnlyMemory<byte> json, string asset, string place)
    {
        JsonDocument document;
        try
        {
            // Raises the nesting limit from the default of 64; deeper input throws a JsonException
            // and is reported as invalid JSON. The document reads from the given memory rather
            // than a copy, so those bytes must not change while it is in use.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 128 });
        }
        catch (JsonException ex)
        {
            // The exception counts lines and positions from 0, so both get 1 added. The column
            // counts bytes, not characters.
            var at = ex.LineNumber is { } line ? $" at line {line + 1}, column {(ex.BytePositionInLine ?? 0) + 1}" : string.Empty;
            throw new AnimationFormatException(asset, place, $"not valid JSON{at}.", ex);
        }

        var result = new GltfDocument(asset, document);
        // Field lookups on a root that is not an object would throw an InvalidOperationException
        // without a place. The result is disposed here because the caller never receives it.
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            result.Dispose();
            throw new AnimationFormatException(asset, place, "the document must be a JSON object.");
        }

        return result;
    }

    public void SetBuffers(ReadOnlyMemory<byte>[] buffers) => Buffers = buffers;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw doc.Fail(...)"
    /// inside ?? and switch expressions, and the compiler sees that the path ends.
    /// </summary>
    public AnimationFormatException Fail(string place, string message) => new(Asset, place, message);

    /// <summary>The top-level list called <paramref name="name"/> (empty when absent), read once.</summary>
    public IReadOnlyList<JsonElement> List(string name)
    {
        if (!_topLists.TryGetValue(name, out var list))
        {
            list = List(Root, name, string.Empty);
            _topLists[name] = list;
        }

        return list;
    }

    /// <summary>
    /// An absent list counts as empty, but an explicit null is an error here, unlike in the other
    /// field readers.
    /// </summary>
    public IReadOnlyList<JsonElement> List(JsonElement obj, string name, string place)
    {
        if (!obj.TryGetProperty(name, out var value))
        {
            return [];
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Fail(Join(place, name), $"expected a list, found {Describe(value)}.");
        }

        // Copied into an array so that Count and access by index take constant time.
        return value.EnumerateArray().ToArray();
    }

    /// <summary>
    /// Call this before reading fields of an element taken from a list: TryGetProperty throws its
    /// own exception on anything but an object.
    /// </summary>
    public void RequireObject(JsonElement element, string place)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fail(place, $"expected an object, found {Describe(element)}.");
        }
    }

    /// <summary>
    /// An explicit null counts as absent.
    /// </summary>
    public bool Has(JsonElement obj, string name) => obj.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null;

    public string? OptionalString(JsonElement obj, string name, string place)
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Fail(Join(place, name), $"expected a text, found {Describe(value)}.");
    }

    /// <summary>
    /// Only an absent or null field fails; an empty text is returned as it is.
    /// </summary>
    public string String(JsonElement obj, string name, string place) =>
        OptionalString(obj, name, place) ?? throw Fail(Join(place, name), "is missing (a text is needed).");

    /// <summary>A whole number of at least <paramref name="min"/>; <paramref name="fallback"/> when absent (else required).</summary>
    public int Int(JsonElement obj, string name, string place, int? fallback = null, int min = 0)
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            // The fallback is returned as given, without a check against min.
            return fallback ?? throw Fail(Join(place, name), "is missing (a whole number is needed).");
        }

        return Int(value, Join(place, name), min);
    }

    public int Int(JsonElement value, string place, int min = 0)
    {
        // TryGetInt32 refuses fractions and numbers beyond the int range, so 1.5 and 3000000000
        // both fail here.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
        {
            throw Fail(place, $"expected a whole number, found {Describe(value)}.");
        }

        return number >= min ? number : throw Fail(place, $"{number} is below the least allowed value {min}.");
    }

    /// <summary>An index into the top-level list <paramref name="list"/>, checked against its length.</summary>
    public int Index(JsonElement obj, string name, string place, string list, int? fallback = null)
    {
        // With a fallback, the least allowed value drops to -1, which lets a caller use -1 to mean
        // "none".
        var index = Int(obj, name, place, fallback, fallback is null ? 0 : -1);
        var count = List(list).Count;
        // A result equal to the fallback skips the length check, so a fallback of -1 comes back
        // unchanged. Without a fallback the first test is true for every index: in a list of 3,
        // index 2 passes and 3 fails.
        if (index != fallback && index >= count)
        {
            throw Fail(Join(place, name), $"{list}[{index}] does not exist (the model has {count}).");
        }

        return index;
    }

    /// <summary>
    /// When the field is absent the caller's own fallback array is returned, not a copy, so
    /// changing the result would change the fallback. Its length is not compared with count.
    /// </summary>
    public float[] Numbers(JsonElement obj, string name, string place, int count, float[] fallback)
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }

        var at = Join(place, name);
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            throw Fail(at, $"expected a list of {count} numbers, found {Describe(value)}.");
        }

        var result = new float[count];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // A number too large for a float, such as 1e40, can be read as infinity, so the finite
            // test is needed besides TryGetSingle.
            result[i] = item.ValueKind == JsonValueKind.Number && item.TryGetSingle(out var f) && float.IsFinite(f)
                ? f
                : throw Fail($"{at}[{i}]", $"expected a finite number, found {Describe(item)}.");
            i++;
        }

        return result;
    }

    /// <summary>
    /// The fallback is returned unchecked; a caller with a narrower range tests the result itself,
    /// as the frame rate does.
    /// </summary>
    public float Number(JsonElement obj, string name, string place, float fallback)
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }

        return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f)
            ? f
            : throw Fail(Join(place, name), $"expected a finite number, found {Describe(value)}.");
    }

    /// <summary>
    /// Only the JSON literals count: 0, 1 and "true" are errors.
    /// </summary>
    public bool Bool(JsonElement obj, string name, string place, bool fallback)
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(Join(place, name), $"expected true or false, found {Describe(value)}."),
        };
    }

    public void Dispose() => _json.Dispose();

    /// <summary>
    /// "accessors[2]" and "type" give "accessors[2].type"; an empty place, used for top-level
    /// lists, gives the name alone, without a leading dot.
    /// </summary>
    public static string Join(string place, string name) => place.Length == 0 ? name : place + "." + name;

    /// <summary>
    /// The last case covers null, which is why an explicit null is reported as "nothing".
    /// </summary>
    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Array => $"a list of {value.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => $"the text \"{Shorten(value.GetString()!)}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        _ => "nothing",
    };

    /// <summary>
    /// Keeps a long text, such as an embedded data URI, from flooding the message: 40 characters
    /// stay whole, 41 become the first 40 and an ellipsis.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
