/*
 * Builds typed field values from JSON by recursion. Populate matches each JSON property to a saved
 * member and hands its value to Convert, which deals with null and nullable types and passes the
 * rest to ConvertNonNull. That method tries one kind of type after another, and the order of its
 * checks decides which reading wins; items, map values and nested objects go back through Convert
 * or Populate. The path grows with each level, so a TemplateException names the exact spot in the
 * source. No state is kept between calls: references and assets come from the FieldConversion
 * passed along.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Embervale.Engine.Templates;

/// <summary>
/// Turns JSON values of templates and settings assets into field values: numbers, booleans, texts, enums (name or
/// number), vectors and quaternions (arrays; a quaternion of three numbers is Euler degrees), colours (arrays or
/// "#RRGGBBAA"), lists, arrays, text-keyed maps, nested plain objects, references to objects and components of the
/// same document ({"ref": id}) and assets by address ({"asset": "..."}).
/// </summary>
public static class FieldConverter
{
    /// <summary>Fills the saved members of <paramref name="target"/> from a JSON object; unknown names are errors.</summary>
    public static void Populate(object target, JsonElement fields, FieldConversion context, string path)
    {
        // Only members named in the JSON are set, so the others keep the values the target already
        // has. Members are set one by one in document order, and an error leaves the earlier ones
        // set.
        var members = SerializedMembers.For(target.GetType());
        foreach (var property in fields.EnumerateObject())
        {
            var memberPath = $"{path}.{property.Name}";
            if (!members.TryGetValue(SerializedMembers.Key(property.Name), out var member))
            {
                throw new TemplateException(context.Source, memberPath, $"{target.GetType().Name} has no saved field \"{property.Name}\".");
            }

            // Converted outside the try below, so a conversion error keeps its own, deeper path
            // and is not reported as a failed set.
            var value = Convert(property.Value, member.Type, context, memberPath);
            try
            {
                member.Set(target, value);
            }
            catch (Exception ex) when (ex is ArgumentException or System.Reflection.TargetInvocationException)
            {
                // A setter called through reflection has its exception wrapped, so the inner
                // message is the one that tells the cause.
                throw new TemplateException(context.Source, memberPath, $"cannot set \"{member.Name}\": {(ex.InnerException ?? ex).Message}", ex);
            }
        }
    }

    public static object? Convert(JsonElement e, Type type, FieldConversion context, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null gives a plain value type its default and anything else null: int becomes 0,
            // while int? and string become null.
            return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        }

        // Unwrapped so the type checks further on see int rather than int?; boxing the result
        // gives the same object for both.
        type = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            return ConvertNonNull(e, type, context, path);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException)
        {
            // The JSON readers and number conversions throw these without saying where, so source
            // and path are added here. For example, 1.5 for an int fails in GetInt64 with a
            // FormatException and ends up here.
            throw new TemplateException(context.Source, path, $"cannot read {Describe(e)} as {type.Name}: {ex.Message}", ex);
        }
    }

    private static object? ConvertNonNull(JsonElement e, Type type, FieldConversion context, string path)
    {
        // Tested before the target type is looked at, so an object with a numeric "ref" is a
        // reference even where a map or plain object is expected. The same holds below for "asset"
        // with a text.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var refId) && refId.ValueKind == JsonValueKind.Number)
        {
            return ResolveReference(refId.GetInt32(), type, context, path);
        }

        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var address) && address.ValueKind == JsonValueKind.String)
        {
            var asset = context.Assets.Resolve(address.GetString()!, type);
            // Unlike a bad reference, a missing asset does not stop the conversion: it is logged
            // and null is returned as the value.
            if (asset is null)
            {
                EngineLog.Error($"{context.Source} at {path}: asset \"{address.GetString()}\" was not found; the field stays empty.");
            }

            return asset;
        }

        if (type == typeof(JsonElement))
        {
            // A JsonElement is tied to its JsonDocument; the clone stays readable after that
            // document is disposed.
            return e.Clone();
        }

        // A type that reads itself comes before the built-in kinds, so its own format wins over
        // list or plain object handling. It needs a parameterless constructor.
        if (typeof(ITemplateValue).IsAssignableFrom(type) && Activator.CreateInstance(type) is ITemplateValue value)
        {
            value.ReadTemplate(e, context, path);
            return value;
        }

        if (type == typeof(string))
        {
            return Expect(e, JsonValueKind.String, type, context, path).GetString();
        }

        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(e, type, context, path),
            };
        }

        if (type.IsEnum)
        {
            return ConvertEnum(e, type, context, path);
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            var n = Expect(e, JsonValueKind.Number, type, context, path);
            // Whole-number types are read as a long and then narrowed with a range check: 200 fits
            // a byte, while 300 overflows and Convert reports it.
            return type == typeof(float) ? n.GetSingle()
                : type == typeof(double) ? n.GetDouble()
                : type == typeof(decimal) ? n.GetDecimal()
                : System.Convert.ChangeType(n.GetInt64(), type, CultureInfo.InvariantCulture);
        }

        if (type == typeof(Vector2))
        {
            var f = Floats(e, 2, 2, context, path);
            return new Vector2(f[0], f[1]);
        }

        if (type == typeof(Vector3))
        {
            var f = Floats(e, 2, 3, context, path);
            // Two numbers are enough, with z left at 0: [3, 4] gives (3, 4, 0).
            return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f);
        }

        if (type == typeof(Vector4))
        {
            var f = Floats(e, 4, 4, context, path);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Quaternion))
        {
            var f = Floats(e, 3, 4, context, path);
            // Four numbers are scaled to unit length, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
            return f.Length == 3 ? MathUtil.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }

        if (type == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                return Color.TryParseHtml(e.GetString()!, out var c) ? c : throw new TemplateException(context.Source, path, $"\"{e.GetString()}\" is not a colour.");
            }

            var f = Floats(e, 3, 4, context, path);
            // Without a fourth number alpha is 1: [1, 0, 0] gives (1, 0, 0, 1).
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }

        if (type == typeof(RectF))
        {
            var f = Floats(e, 4, 4, context, path);
            return new RectF(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(object))
        {
            return ToPlain(e);
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            // All items are converted first because an array needs its length when it is created.
            var items = ConvertItems(e, element, context, path);
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ConvertItems(e, type.GetGenericArguments()[0], context, path))
            {
                list.Add(item);
            }

            return list;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            Expect(e, JsonValueKind.Object, type, context, path);
            var map = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var p in e.EnumerateObject())
            {
                // The indexer overwrites, so when a name occurs twice the last value stays.
                map[p.Name] = Convert(p.Value, type.GetGenericArguments()[1], context, $"{path}.{p.Name}");
            }

            return map;
        }

        // References and assets have returned by now, so any other value for an engine object is
        // an error. Without this check the code below would try to create the object itself from
        // the JSON.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            throw new TemplateException(context.Source, path, $"a {type.Name} is given as {{\"ref\": id}} or {{\"asset\": address}}.");
        }

        Expect(e, JsonValueKind.Object, type, context, path);
        // A plain nested object starts as a new instance, so fields the JSON leaves out keep what
        // its parameterless constructor gave them.
        var instance = Activator.CreateInstance(type) ?? throw new TemplateException(context.Source, path, $"cannot create {type.Name}.");
        Populate(instance, e, context, path);
        return instance;
    }

    /// <summary>
    /// An id may point at an object or at one of its components, and the field's type decides which
    /// is returned. An exact match comes first; otherwise a component's id can fill a SceneObject
    /// field with the object that holds it, and either kind of id can fill a component field with a
    /// matching component of that object.
    /// </summary>
    private static object ResolveReference(int id, Type type, FieldConversion context, string path)
    {
        if (!context.References.TryGetValue(id, out var found))
        {
            throw new TemplateException(context.Source, path, $"no object or component with id {id} in this document.");
        }

        if (type.IsInstanceOfType(found))
        {
            return found;
        }

        var obj = found as SceneObject ?? (found as Component)?.SceneObject;
        if (type == typeof(SceneObject) && obj is not null)
        {
            return obj;
        }

        if (obj is not null && typeof(Component).IsAssignableFrom(type) && obj.GetComponent(type) is { } component)
        {
            return component;
        }

        throw new TemplateException(context.Source, path, $"id {id} is a {found.GetType().Name}, not a {type.Name}.");
    }

    private static object ConvertEnum(JsonElement e, Type type, FieldConversion context, string path)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // The number is not checked against the defined names, so an undefined value passes
            // through.
            return Enum.ToObject(type, e.GetInt64());
        }

        var text = Expect(e, JsonValueKind.String, type, context, path).GetString()!;
        // Case is ignored, and Enum.TryParse also takes numbers written as text and names joined
        // by commas.
        return Enum.TryParse(type, text, ignoreCase: true, out var value)
            ? value!
            : throw new TemplateException(context.Source, path, $"\"{text}\" is not one of {string.Join(", ", Enum.GetNames(type))}.");
    }

    private static List<object?> ConvertItems(JsonElement e, Type element, FieldConversion context, string path)
    {
        Expect(e, JsonValueKind.Array, element.MakeArrayType(), context, path);
        var items = new List<object?>();
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Each item goes through Convert with its index in the path, so an error in the third
            // item of "$.list" is reported at "$.list[2]".
            items.Add(Convert(item, element, context, $"{path}[{i++}]"));
        }

        return items;
    }

    /// <summary>
    /// Reads between min and max numbers from an array or from an object with named parts; a wrong
    /// count or any other kind of value reaches the throw at the end. A part that is not a number
    /// makes GetSingle throw, which Convert reports.
    /// </summary>
    private static float[] Floats(JsonElement e, int min, int max, FieldConversion context, string path)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            // This order, not the order in the JSON, decides the positions: {"y": 2, "x": 1} gives
            // [1, 2].
            var names = new[] { "x", "y", "z", "w", "r", "g", "b", "a" };
            var values = new List<float>();
            foreach (var n in names)
            {
                if (e.TryGetProperty(n, out var v))
                {
                    values.Add(v.GetSingle());
                }
            }

            if (values.Count >= min && values.Count <= max)
            {
                return values.ToArray();
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            var values = e.EnumerateArray().Select(v => v.GetSingle()).ToArray();
            if (values.Length >= min && values.Length <= max)
            {
                return values;
            }
        }

        throw new TemplateException(context.Source, path, $"expected {min}{(max > min ? $" to {max}" : string.Empty)} numbers, found {Describe(e)}.");
    }

    /// <summary>
    /// Hands the element back so that callers can read from it in the same expression.
    /// </summary>
    private static JsonElement Expect(JsonElement e, JsonValueKind kind, Type type, FieldConversion context, string path)
        => e.ValueKind == kind ? e : throw Mismatch(e, type, context, path);

    private static TemplateException Mismatch(JsonElement e, Type type, FieldConversion context, string path)
        => new(context.Source, path, $"cannot read {Describe(e)} as {type.Name}.");

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        _ => e.ValueKind.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Picks the result from the JSON alone, as an object-typed field gives no type to aim for.
    /// Arrays become lists and objects become dictionaries by name. It calls itself rather than
    /// Convert, so a "ref" or "asset" nested inside stays an ordinary dictionary and is not
    /// resolved.
    /// </summary>
    private static object? ToPlain(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Array => e.EnumerateArray().Select(ToPlain).ToList(),
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => ToPlain(p.Value)),
        _ => null,
    };
}
