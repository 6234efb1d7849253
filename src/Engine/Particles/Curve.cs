/*
 * Evaluates a number over time from an array of keys and reads such curves from JSON templates.
 * ReadTemplate turns each accepted JSON form into keys, and ReadKeys rejects lists that are empty
 * or out of time order. Evaluate relies on that order without checking it, so code that assigns
 * Keys directly must keep it.
 */
using System.Text.Json;
using Embervale.Engine.Templates;

namespace Embervale.Engine.Particles;

/// <summary>
/// A float over time through keys, straight between them (or eased with <see cref="Smooth"/>), held flat before the
/// first and after the last. Templates give a number (flat), a list of [time, value] pairs or of {time, value}.
/// </summary>
public sealed class Curve : ITemplateValue
{
    /// <summary>Keys in time order.</summary>
    public CurveKey[] Keys = [new CurveKey(0, 1)];

    /// <summary>Eases between keys (smooth step) instead of straight lines.</summary>
    public bool Smooth;

    public static Curve Constant(float value) => new() { Keys = [new CurveKey(0, value)] };

    public static Curve Linear(float startTime, float startValue, float endTime, float endValue)
        => new() { Keys = [new CurveKey(startTime, startValue), new CurveKey(endTime, endValue)] };

    /// <summary>The time of the last key (the curve's length when it animates from 0).</summary>
    public float EndTime => Keys.Length == 0 ? 0 : Keys[^1].Time;

    public float Evaluate(float time)
    {
        // One read of the field keeps the checks and the search on the same array, even if Keys is
        // replaced meanwhile.
        var keys = Keys;
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        var last = keys.Length - 1;
        if (time >= keys[last].Time)
        {
            return keys[last].Value;
        }

        // A finite time is now strictly between the first and last keys, so the search can start
        // at 1 and must stop by the last index without a bounds check.
        var i = 1;
        while (keys[i].Time < time)
        {
            i++;
        }

        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        // With keys (0, 0) and (2, 10), time 0.5 gives t = 0.25 and a value of 2.5. Two inner keys
        // at the same time make a step: the earlier value holds at that exact time, the later one
        // just after it.
        var t = span > 0 ? (time - a.Time) / span : 1f;
        if (Smooth)
        {
            // Keeps 0, 0.5 and 1 in place and flattens both ends: t = 0.25 becomes 0.0625 * 2.5 =
            // 0.15625.
            t = t * t * (3f - 2f * t);
        }

        return a.Value + (b.Value - a.Value) * t;
    }

    /// <summary>
    /// A number or a list replaces only Keys and leaves Smooth alone. An object changes just the
    /// properties it names, matched with exact case, so {"smooth": true} keeps the present keys.
    /// </summary>
    public void ReadTemplate(JsonElement json, FieldConversion context, string path)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.Number:
                Keys = [new CurveKey(0, TemplateJson.Number(json, context, path))];
                return;
            case JsonValueKind.Array:
                Keys = ReadKeys(json, context, path);
                return;
            case JsonValueKind.Object:
                foreach (var p in json.EnumerateObject())
                {
                    if (p.NameEquals("keys"))
                    {
                        Keys = ReadKeys(p.Value, context, path + ".keys");
                    }
                    else if (p.NameEquals("smooth"))
                    {
                        Smooth = TemplateJson.Read<bool>(p.Value, context, path + ".smooth");
                    }
                    else
                    {
                        throw TemplateJson.Error(context, $"{path}.{p.Name}", $"a curve has \"keys\" and \"smooth\", not \"{p.Name}\".");
                    }
                }

                return;
            default:
                throw TemplateJson.Error(context, path, $"a curve is a number, a list of [time, value] keys or {{\"keys\": ...}}, not {TemplateJson.Describe(json)}.");
        }
    }

    /// <summary>
    /// Fills a new array and returns it only when complete, so a bad key throws before the caller's
    /// Keys is replaced.
    /// </summary>
    private static CurveKey[] ReadKeys(JsonElement json, FieldConversion context, string path)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() == 0)
        {
            throw TemplateJson.Error(context, path, "a curve needs at least one key.");
        }

        var keys = new CurveKey[json.GetArrayLength()];
        var i = 0;
        foreach (var k in json.EnumerateArray())
        {
            var at = $"{path}[{i}]";
            keys[i] = k.ValueKind switch
            {
                JsonValueKind.Array when k.GetArrayLength() == 2 => new CurveKey(TemplateJson.Number(k[0], context, at + "[0]"), TemplateJson.Number(k[1], context, at + "[1]")),
                JsonValueKind.Object when k.TryGetProperty("time", out var t) && k.TryGetProperty("value", out var v)
                    => new CurveKey(TemplateJson.Number(t, context, at + ".time"), TemplateJson.Number(v, context, at + ".value")),
                _ => throw TemplateJson.Error(context, at, $"a curve key is [time, value] or {{\"time\", \"value\"}}, not {TemplateJson.Describe(k)}."),
            };
            // Only a step back in time is refused; equal times pass, which allows sudden jumps.
            if (i > 0 && keys[i].Time < keys[i - 1].Time)
            {
                throw TemplateJson.Error(context, at, "curve keys must be in time order.");
            }

            i++;
        }

        return keys;
    }
}
