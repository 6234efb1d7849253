/*
 * Turns JSON text into typed values for the animation loaders and reports bad input as
 * AnimationFormatException. A caller parses the text, checks an element with RequireObject, then
 * reads its fields by name, passing along the place of the object that holds them. The readers
 * extend that place with Join or an index, so a failure deep in the document names its full path
 * through Fail. By-name readers treat an explicit null like an absent field, while a value of the
 * wrong kind throws even when a fallback exists.
 */
using System.Numerics;
using System.Text.Json;

namespace Embervale.Engine.Animation;

/// <summary>
/// Reads the fields of the animation and timeline documents with errors that name the asset and the place
/// ("layers[0].states[2].clip"). <see cref="Asset"/> describes the document, for example: Animation clip "Walk.json".
/// </summary>
public readonly struct JsonFields(string asset)
{
    /// <summary>
    /// Lets hand-edited documents carry comments and a comma after the last item, which strict JSON
    /// rejects.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public string Asset { get; } = asset;

    /// <summary>
    /// The caller owns the returned document and must keep it undisposed while reading its
    /// elements.
    /// </summary>
    public JsonDocument Parse(string text)
    {
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException ex)
        {
            var place = ex.LineNumber is { } line ? $"line {line + 1}, column {(ex.BytePositionInLine ?? 0) + 1}" : "its text";
            throw new AnimationFormatException(Asset, place, "not valid JSON (" + FirstSentence(ex.Message) + ").", ex);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside expressions
    /// such as ?? and switch arms.
    /// </summary>
    public AnimationFormatException Fail(string place, string message) => new(Asset, place.Length == 0 ? "the top level" : place, message);

    /// <summary>
    /// Call this before the by-name readers: TryGetProperty throws its own
    /// InvalidOperationException, without asset or place, on anything but an object.
    /// </summary>
    public void RequireObject(JsonElement element, string place)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fail(place, $"expected an object, found {Describe(element)}.");
        }
    }

    /// <summary>
    /// A null fallback makes the field required. An empty text counts as present and is returned as
    /// it is.
    /// </summary>
    public string String(JsonElement obj, string name, string place, string? fallback = null)
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return fallback ?? throw Fail(Join(place, name), "is missing (a text is needed).");
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Fail(Join(place, name), $"expected a text, found {Describe(value)}.");
    }

    public float Number(JsonElement obj, string name, string place, float? fallback = null)
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return fallback ?? throw Fail(Join(place, name), "is missing (a number is needed).");
        }

        return Number(value, Join(place, name));
    }

    public float Number(JsonElement value, string place)
    {
        // The range is checked as a double before narrowing: 1e39 is a finite double but would
        // become infinity in the cast to float.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
        {
            throw Fail(place, $"expected a finite number, found {Describe(value)}.");
        }

        return (float)d;
    }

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

    /// <summary>The array <paramref name="name"/> (empty when absent).</summary>
    public IEnumerable<(JsonElement Item, string Place)> Array(JsonElement obj, string name, string place)
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return [];
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Fail(Join(place, name), $"expected a list, found {Describe(value)}.");
        }

        var at = Join(place, name);
        // With place "layers[0]" and name "states", the third item gets "layers[0].states[2]".
        // Item kinds are not checked here.
        return value.EnumerateArray().Select((item, i) => (item, $"{at}[{i}]")).ToList();
    }

    public T Enum<T>(JsonElement obj, string name, string place, T fallback) where T : struct, System.Enum
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }

        // TryParse also accepts digits, even for undefined values, so a text such as "7" is turned
        // away by the int check.
        if (value.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(value.GetString(), ignoreCase: true, out var parsed) && !int.TryParse(value.GetString(), out _))
        {
            return parsed;
        }

        throw Fail(Join(place, name), $"expected one of {string.Join(", ", System.Enum.GetNames<T>().Select(Camel))}, found {Describe(value)}.");
    }

    /// <summary>A list of exactly <paramref name="count"/> numbers.</summary>
    public float[] Numbers(JsonElement value, int count, string place)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            throw Fail(place, $"expected a list of {count} numbers, found {Describe(value)}.");
        }

        var result = new float[count];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            result[i] = Number(item, $"{place}[{i}]");
            i++;
        }

        return result;
    }

    public Vector3 Vector3(JsonElement value, string place)
    {
        var n = Numbers(value, 3, place);
        return new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>
    /// Components are read in x, y, z, w order and scaled to unit length, so [0, 0, 0, 2] gives [0,
    /// 0, 0, 1].
    /// </summary>
    public Quaternion Quaternion(JsonElement value, string place)
    {
        var n = Numbers(value, 4, place);
        var q = new Quaternion(n[0], n[1], n[2], n[3]);
        // The squared length is compared, so rotations shorter than 0.0001 fail too, before
        // normalising divides by that length.
        if (q.LengthSquared() < 1e-8f)
        {
            throw Fail(place, "a rotation cannot be all zeros.");
        }

        return System.Numerics.Quaternion.Normalize(q);
    }

    public static string Join(string place, string name) => place.Length == 0 ? name : place + "." + name;

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Truncate(value.GetString()!)}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.Array => $"a list of {value.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        _ => "nothing",
    };

    private static string Truncate(string text) => text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>
    /// Shows enum names in the documents' camel case, "ScaledTime" as "scaledTime"; Enum ignores
    /// case, so the suggested spelling parses.
    /// </summary>
    private static string Camel(string name) => char.ToLowerInvariant(name[0]) + name[1..];

    /// <summary>
    /// Drops the line and byte details the parser appends after its first sentence, since Parse
    /// reports them as the place, and the final full stop, since Parse adds its own.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.');
    }
}
