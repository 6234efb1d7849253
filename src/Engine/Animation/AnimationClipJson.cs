/*
 * Turns clip JSON into an AnimationClip, stopping at the first fault found. Parse opens the
 * document and hands its root to Read, which can also take a clip nested in another document. Read
 * sends each curve through ReadCurve, which picks the curve type by property, has ReadKeys check
 * and convert the keys, and lets Smooth fill in tangents. One JsonFields goes through the calls
 * with a growing place text, so a failure can name the exact spot. Curves are read before the
 * length, and the length before the events, since each depends on the one before.
 */
using System.Numerics;
using System.Text.Json;

namespace Embervale.Engine.Animation;

/// <summary>
/// Reads and writes clips as JSON (the format is described in README.md next to this file): name, length, frame
/// rate, loop, curves (path, property, interpolation, wrap, keys of time, value and optional tangents) and events.
/// Malformed input throws <see cref="AnimationFormatException"/> naming the asset and the place.
/// </summary>
public static class AnimationClipJson
{
    public static AnimationClip Parse(string json, string assetName)
    {
        var fields = new JsonFields($"Animation clip \"{assetName}\"");
        // The clip must be fully built before this is disposed, as JsonElement values read from
        // the document's memory.
        using var doc = fields.Parse(json);
        return Read(doc.RootElement, "", fields, assetName);
    }

    /// <summary>The clip, or null after logging the one error that says what is wrong where.</summary>
    public static AnimationClip? LoadOrNull(string json, string assetName)
    {
        // Only format errors become null; any other exception still reaches the caller.
        try
        {
            return Parse(json, assetName);
        }
        catch (AnimationFormatException ex)
        {
            EngineLog.Error(ex.Message);
            return null;
        }
    }

    /// <summary>Reads one clip object (also used for clips inside controller and timeline documents).</summary>
    public static AnimationClip Read(JsonElement obj, string place, JsonFields fields, string fallbackName)
    {
        fields.RequireObject(obj, place);
        var clip = new AnimationClip(fields.String(obj, "name", place, fallbackName))
        {
            FrameRate = Positive(fields, obj, "frameRate", place, 30f),
            IsLooping = fields.Bool(obj, "loop", place, false),
        };
        // AddCurve raises the clip's length to the curve's last key, which then serves as the
        // default length below.
        foreach (var (curve, at) in fields.Array(obj, "curves", place))
        {
            clip.AddCurve(ReadCurve(curve, at, fields));
        }

        var length = fields.Number(obj, "length", place, clip.Length);
        if (length < 0f)
        {
            throw fields.Fail(JsonFields.Join(place, "length"), "a clip cannot last less than zero seconds.");
        }

        // A written length can extend the clip but not cut off keys: with a last key at 2 s, 1.5
        // gives 2 and 3 gives 3.
        clip.Length = Math.Max(length, clip.Length);
        foreach (var (e, at) in fields.Array(obj, "events", place))
        {
            fields.RequireObject(e, at);
            var time = fields.Number(e, "time", at);
            // AddEvent makes the same check but throws ArgumentOutOfRangeException, which
            // LoadOrNull does not catch; checking here gives a format error with its place.
            if (time < 0f || time > clip.Length)
            {
                throw fields.Fail(JsonFields.Join(at, "time"), $"{time} lies outside the clip's 0 to {clip.Length} seconds.");
            }

            var function = fields.String(e, "function", at);
            if (string.IsNullOrWhiteSpace(function))
            {
                throw fields.Fail(JsonFields.Join(at, "function"), "an event needs a method name.");
            }

            clip.AddEvent(time, function, fields.String(e, "argument", at, string.Empty));
        }

        return clip;
    }

    /// <summary>
    /// Rejects zero as well as negatives, before the clip's own setter would throw a different
    /// exception type.
    /// </summary>
    private static float Positive(JsonFields fields, JsonElement obj, string name, string place, float fallback)
    {
        var value = fields.Number(obj, name, place, fallback);
        return value > 0f ? value : throw fields.Fail(JsonFields.Join(place, name), "must be more than zero.");
    }

    private static AnimationCurveBinding ReadCurve(JsonElement obj, string place, JsonFields fields)
    {
        fields.RequireObject(obj, place);
        var path = fields.String(obj, "path", place, string.Empty);
        var property = fields.String(obj, "property", place);
        var interpolation = fields.Enum(obj, "interpolation", place, CurveInterpolation.Linear);
        var wrap = fields.Enum(obj, "wrap", place, CurveWrap.Clamp);
        // Kept as a list because the keys are walked more than once: by ReadKeys, then by Smooth
        // to look for tangents.
        var keys = fields.Array(obj, "keys", place).ToList();
        if (keys.Count == 0)
        {
            throw fields.Fail(JsonFields.Join(place, "keys"), "a curve needs at least one key.");
        }

        var propertyPlace = JsonFields.Join(place, "property");
        switch (property)
        {
            case "localPosition":
                return AnimationCurveBinding.Position(path, Smooth(new Vector3Curve(ReadKeys(keys, fields, fields.Vector3), interpolation, wrap), keys));
            case "localScale":
                return AnimationCurveBinding.Scale(path, Smooth(new Vector3Curve(ReadKeys(keys, fields, fields.Vector3), interpolation, wrap), keys));
            case "localRotation":
                return AnimationCurveBinding.RotationOf(path, Smooth(new QuaternionCurve(ReadKeys(keys, fields, fields.Quaternion), interpolation, wrap), keys));
            case "localEulerAngles":
                // Angles become a quaternion key by key, so the curve blends orientations, not
                // angles; two keys a full turn apart name the same orientation.
                return AnimationCurveBinding.RotationOf(path, Smooth(new QuaternionCurve(ReadKeys(keys, fields, (v, at) => MathUtil.Euler(fields.Vector3(v, at))), interpolation, wrap), keys));
            case "active":
                // The flag steps from key to key whatever interpolation was written, so it needs
                // no tangents and skips Smooth.
                return AnimationCurveBinding.Active(path, new FloatCurve(ReadKeys(keys, fields, (v, at) => ActiveValue(v, at, fields)), CurveInterpolation.Constant, wrap));
            default:
                throw fields.Fail(propertyPlace, $"\"{property}\" is not an animated property (localPosition, localRotation, localEulerAngles, localScale or active).");
        }
    }

    /// <summary>
    /// Accepts a boolean or a plain number; numbers pass unchanged, and the flag counts as active
    /// from 0.5 up.
    /// </summary>
    private static float ActiveValue(JsonElement value, string place, JsonFields fields) => value.ValueKind switch
    {
        JsonValueKind.True => 1f,
        JsonValueKind.False => 0f,
        _ => fields.Number(value, place),
    };

    /// <summary>
    /// The same reader converts the value and both tangents, so a tangent is written in the same
    /// JSON shape as its key's value.
    /// </summary>
    private static List<Keyframe<T>> ReadKeys<T>(List<(JsonElement Item, string Place)> keys, JsonFields fields, Func<JsonElement, string, T> read) where T : struct
    {
        var result = new List<Keyframe<T>>(keys.Count);
        var last = float.NegativeInfinity;
        foreach (var (key, at) in keys)
        {
            fields.RequireObject(key, at);
            var time = fields.Number(key, "t", at);
            // Equal times are allowed: 0, 1, 1 passes, while 0, 1, 0.5 fails at the third key.
            // Starting from negative infinity lets the first key have any time.
            if (time < last)
            {
                throw fields.Fail(JsonFields.Join(at, "t"), $"keys must be in time order ({time} comes after {last}).");
            }

            last = time;
            if (!key.TryGetProperty("v", out var value))
            {
                throw fields.Fail(JsonFields.Join(at, "v"), "is missing (the key's value).");
            }

            var v = read(value, JsonFields.Join(at, "v"));
            var inTangent = key.TryGetProperty("in", out var i) ? read(i, JsonFields.Join(at, "in")) : default;
            // A lone "in" serves both sides of the key, but a lone "out" leaves the incoming
            // tangent at zero.
            var outTangent = key.TryGetProperty("out", out var o) ? read(o, JsonFields.Join(at, "out")) : inTangent;
            result.Add(new Keyframe<T>(time, v, inTangent, outTangent));
        }

        return result;
    }

    /// <summary>
    /// Changes the curve in place and returns the same instance, so calls can be nested. The choice
    /// is made for the whole curve: if one key of three has a tangent, nothing is smoothed and the
    /// other two keep zero tangents.
    /// </summary>
    private static TCurve Smooth<TCurve>(TCurve curve, List<(JsonElement Item, string Place)> keys) where TCurve : class
    {
        // Cubic curves written without any tangent get smooth ones; written tangents are kept as they are.
        var anyTangent = keys.Any(k => k.Item.TryGetProperty("in", out _) || k.Item.TryGetProperty("out", out _));
        switch (curve)
        {
            case Vector3Curve v when v.Interpolation == CurveInterpolation.Cubic && !anyTangent:
                v.SmoothTangents();
                break;
            case QuaternionCurve q when q.Interpolation == CurveInterpolation.Cubic && !anyTangent:
                q.SmoothTangents();
                break;
        }

        return curve;
    }
}
