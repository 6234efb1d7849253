/*
 * Evaluates a colour over time from an array of keys and reads such gradients from JSON templates.
 * ReadTemplate first separates a single colour from a key list, since both may be arrays, then
 * ReadKeys checks each key and the time order. Evaluate depends on that order and does not check
 * it, so keys assigned in code must be sorted too.
 */
using System.Text.Json;
using Embervale.Engine.Templates;

namespace Embervale.Engine.Particles;

/// <summary>
/// A colour (alpha included) over a time from 0 to 1 through keys, straight between them, held flat at the ends.
/// Templates give one colour (flat) or a list of [time, colour] pairs or of {time, color}.
/// </summary>
public sealed class Gradient : ITemplateValue
{
    /// <summary>Keys in time order.</summary>
    public GradientKey[] Keys = [new GradientKey(0, Color.White)];

    public static Gradient Constant(Color color) => new() { Keys = [new GradientKey(0, color)] };

    public static Gradient Between(Color start, Color end) => new() { Keys = [new GradientKey(0, start), new GradientKey(1, end)] };

    public Color Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Length == 0)
        {
            // With no keys the result is white, the same colour a new gradient holds.
            return Color.White;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Color;
        }

        var last = keys.Length - 1;
        if (time >= keys[last].Time)
        {
            return keys[last].Color;
        }

        // The two checks above leave a finite time strictly between the end keys, so this search
        // stops at the last index at the latest.
        var i = 1;
        while (keys[i].Time < time)
        {
            i++;
        }

        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        // The fraction is the time's place between the two keys: keys at 0 and 0.5 with time 0.2
        // give 0.4.
        return Color.Lerp(a.Color, b.Color, span > 0 ? (time - a.Time) / span : 1f);
    }

    public void ReadTemplate(JsonElement json, FieldConversion context, string path)
    {
        // An object without "keys" falls through to ReadKeys, which throws because it is not an
        // array.
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("keys", out var listed))
        {
            Keys = ReadKeys(listed, context, path + ".keys");
            return;
        }

        if (json.ValueKind == JsonValueKind.String || IsColourArray(json))
        {
            Keys = [new GradientKey(0, TemplateJson.Colour(json, context, path))];
            return;
        }

        Keys = ReadKeys(json, context, path);
    }

    /// <summary>
    /// A key list starts with an array or object, so a leading number marks a colour: [1, 0, 0] is
    /// one colour, [[0, "red"], [1, "blue"]] is not. The length test comes first, so json[0] is
    /// never read on an empty array.
    /// </summary>
    private static bool IsColourArray(JsonElement json)
        => json.ValueKind == JsonValueKind.Array && json.GetArrayLength() is 3 or 4 && json[0].ValueKind == JsonValueKind.Number;

    private static GradientKey[] ReadKeys(JsonElement json, FieldConversion context, string path)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() == 0)
        {
            throw TemplateJson.Error(context, path, $"a gradient is a colour or a list of [time, colour] keys, not {TemplateJson.Describe(json)}.");
        }

        var keys = new GradientKey[json.GetArrayLength()];
        var i = 0;
        foreach (var k in json.EnumerateArray())
        {
            var at = $"{path}[{i}]";
            keys[i] = k.ValueKind switch
            {
                JsonValueKind.Array when k.GetArrayLength() == 2 => new GradientKey(TemplateJson.Number(k[0], context, at + "[0]"), TemplateJson.Colour(k[1], context, at + "[1]")),
                JsonValueKind.Object when k.TryGetProperty("time", out var t) && k.TryGetProperty("color", out var c)
                    => new GradientKey(TemplateJson.Number(t, context, at + ".time"), TemplateJson.Colour(c, context, at + ".color")),
                _ => throw TemplateJson.Error(context, at, $"a gradient key is [time, colour] or {{\"time\", \"color\"}}, not {TemplateJson.Describe(k)}."),
            };
            // Equal times are accepted and give a sharp colour change; the 0 to 1 range is not
            // enforced here.
            if (i > 0 && keys[i].Time < keys[i - 1].Time)
            {
                throw TemplateJson.Error(context, at, "gradient keys must be in time order.");
            }

            i++;
        }

        return keys;
    }
}
