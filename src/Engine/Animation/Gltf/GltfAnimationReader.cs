/*
 * Builds one clip for each entry of the document's animations, in file order. Read settles the
 * names and calls ReadClip, which walks the channels, matches each to its sampler and target node,
 * and adds the binding that Curve makes from the key times and output values. ApplyExtras comes
 * last because it compares against the length of the clip with its curves. The document's buffers
 * must be loaded and the nodes resolved beforehand, since paths and scene membership come from
 * them. The first malformed part throws, so no partial array of clips is returned.
 */
using System.Numerics;
using System.Text.Json;

namespace Embervale.Engine.Animation.Gltf;

/// <summary>
/// Reads animations into clips: each channel becomes a curve on its node's path (translation and scale as vector
/// curves, rotation as a rotation curve); LINEAR, STEP and CUBICSPLINE samplers become linear, constant and cubic
/// curves with the file's tangents. Morph-target weights are not animated and are skipped. A clip's frame rate and
/// loop flag come from the animation's extras ("frameRate", "loop"), defaulting to 30 and no loop.
/// </summary>
internal static class GltfAnimationReader
{
    private const float DefaultFrameRate = 30f;

    public static AnimationClip[] Read(GltfDocument doc, (ModelNode[] Nodes, int[] Roots) nodes)
    {
        var list = doc.List("animations");
        var clips = new AnimationClip[list.Count];
        // Names are compared by exact case, so "Run" and "run" are two different clips.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var a = 0; a < list.Count; a++)
        {
            var place = $"animations[{a}]";
            doc.RequireObject(list[a], place);
            var name = doc.OptionalString(list[a], "name", place);
            // A generated name goes through the duplicate check as well: an unnamed animation at
            // index 1 fails if an earlier one is called "Animation1".
            name = string.IsNullOrWhiteSpace(name) ? $"Animation{a}" : name;
            if (!names.Add(name))
            {
                throw doc.Fail(place + ".name", $"\"{name}\" names an earlier animation too; clips are found by name.");
            }

            clips[a] = ReadClip(doc, list[a], place, name, nodes.Nodes);
        }

        return clips;
    }

    private static AnimationClip ReadClip(GltfDocument doc, JsonElement json, string place, string name, ModelNode[] nodes)
    {
        var samplers = doc.List(json, "samplers", place);
        var channels = doc.List(json, "channels", place);
        var clip = new AnimationClip(name);
        for (var c = 0; c < channels.Count; c++)
        {
            var at = $"{place}.channels[{c}]";
            var channel = channels[c];
            doc.RequireObject(channel, at);
            var samplerIndex = doc.Int(channel, "sampler", at);
            // Samplers belong to the animation and are not a top-level list, so doc.Index cannot
            // check this. Negative values are already refused by doc.Int.
            if (samplerIndex >= samplers.Count)
            {
                throw doc.Fail(at + ".sampler", $"samplers[{samplerIndex}] does not exist (the animation has {samplers.Count}).");
            }

            if (!channel.TryGetProperty("target", out var target))
            {
                throw doc.Fail(at + ".target", "is missing.");
            }

            doc.RequireObject(target, at + ".target");
            var property = doc.String(target, "path", at + ".target");
            // Weight channels are dropped before their node is looked at, so a bad node there
            // raises no error; their sampler index has been checked all the same.
            if (property == "weights")
            {
                continue;
            }

            if (!doc.Has(target, "node"))
            {
                // Targets given only by an extension are not ours to animate.
                continue;
            }

            var node = doc.Int(target, "node", at + ".target");
            // The length test must come first, as it guards the array access beside it. A node
            // outside the scene is refused too, so a curve is bound only to the path of a node in
            // the scene.
            if (node >= nodes.Length || !nodes[node].InScene)
            {
                throw doc.Fail(at + ".target.node", node >= nodes.Length
                    ? $"nodes[{node}] does not exist (the model has {nodes.Length}); the bone is missing."
                    : $"nodes[{node}] is not in the scene; the bone is missing.");
            }

            var samplerPlace = $"{place}.samplers[{samplerIndex}]";
            var sampler = samplers[samplerIndex];
            doc.RequireObject(sampler, samplerPlace);
            clip.AddCurve(Curve(doc, sampler, samplerPlace, property, nodes[node].Path, at));
        }

        ApplyExtras(doc, json, place, clip);
        return clip;
    }

    /// <summary>
    /// Takes two places for its errors: place is the sampler, which holds the interpolation and the
    /// data, and channelPlace is the channel, which holds the target property.
    /// </summary>
    private static AnimationCurveBinding Curve(GltfDocument doc, JsonElement sampler, string place, string property, string path, string channelPlace)
    {
        var interpolation = doc.OptionalString(sampler, "interpolation", place) ?? "LINEAR";
        var mode = interpolation switch
        {
            "LINEAR" => CurveInterpolation.Linear,
            "STEP" => CurveInterpolation.Constant,
            "CUBICSPLINE" => CurveInterpolation.Cubic,
            _ => throw doc.Fail(place + ".interpolation", $"\"{interpolation}\" is not LINEAR, STEP or CUBICSPLINE."),
        };
        var times = Times(doc, sampler, place);
        // The property decides which accessor type the output must have. Unknown properties stop
        // here, so the choice at the end sees only translation, scale and rotation.
        var type = property switch
        {
            "translation" or "scale" => "VEC3",
            "rotation" => "VEC4",
            _ => throw doc.Fail(channelPlace + ".target.path", $"\"{property}\" is not translation, rotation, scale or weights."),
        };
        var (values, count, width) = GltfAccessors.Read(doc, doc.Int(sampler, "output", place), place + ".output", type);
        // A cubic sampler stores three elements for each key: in-tangent, value, out-tangent. Four
        // keys therefore need 12 elements, against 4 for the other modes.
        var perKey = mode == CurveInterpolation.Cubic ? 3 : 1;
        if (count != times.Length * perKey)
        {
            throw doc.Fail(place + ".output", $"has {count} values for {times.Length} keys; {times.Length * perKey} are needed.");
        }

        return type == "VEC3"
            ? property == "scale"
                ? AnimationCurveBinding.Scale(path, new Vector3Curve(Vector3Keys(times, values, perKey), mode))
                : AnimationCurveBinding.Position(path, new Vector3Curve(Vector3Keys(times, values, perKey), mode))
            : AnimationCurveBinding.RotationOf(path, new QuaternionCurve(RotationKeys(doc, times, values, perKey, place + ".output"), mode));
    }

    /// <summary>
    /// Returns key times that are strictly increasing and not negative, so the gap between
    /// neighbouring keys is above zero. The first key may come later than 0. NaN would pass both
    /// comparisons, but Read has already refused values that are not finite.
    /// </summary>
    private static float[] Times(GltfDocument doc, JsonElement sampler, string place)
    {
        var at = place + ".input";
        var (times, _, _) = GltfAccessors.Read(doc, doc.Int(sampler, "input", place), at, "SCALAR");
        for (var k = 0; k < times.Length; k++)
        {
            if (times[k] < 0f)
            {
                throw doc.Fail(at, $"key {k} is at {times[k]} s; key times start at 0 or later.");
            }

            if (k > 0 && times[k] <= times[k - 1])
            {
                throw doc.Fail(at, $"key {k} at {times[k]} s does not come after key {k - 1} at {times[k - 1]} s; key times must increase.");
            }
        }

        return times;
    }

    /// <summary>
    /// Vector3At takes an element number, not a float position. For cubic key 2 the in-tangent is
    /// element 6, the value element 7 and the out-tangent element 8; otherwise key 2 is simply
    /// element 2.
    /// </summary>
    private static IEnumerable<Keyframe<Vector3>> Vector3Keys(float[] times, float[] values, int perKey)
    {
        var keys = new Keyframe<Vector3>[times.Length];
        for (var k = 0; k < times.Length; k++)
        {
            var value = Vector3At(values, k * perKey + (perKey == 3 ? 1 : 0));
            keys[k] = perKey == 3
                ? new Keyframe<Vector3>(times[k], value, Vector3At(values, k * 3), Vector3At(values, k * 3 + 2))
                : new Keyframe<Vector3>(times[k], value);
        }

        return keys;
    }

    /// <summary>
    /// Uses the same element layout as Vector3Keys, with four floats per element.
    /// </summary>
    private static IEnumerable<Keyframe<Quaternion>> RotationKeys(GltfDocument doc, float[] times, float[] values, int perKey, string place)
    {
        var keys = new Keyframe<Quaternion>[times.Length];
        for (var k = 0; k < times.Length; k++)
        {
            var value = QuaternionAt(values, k * perKey + (perKey == 3 ? 1 : 0));
            // Normalising a quaternion of zero length would divide by zero and put NaN into the
            // curve, so near-zero ones (length under 1e-6) are refused first.
            if (value.LengthSquared() < 1e-12f)
            {
                throw doc.Fail(place, $"key {k} is a zero quaternion, not a rotation.");
            }

            // Only the value is brought to unit length. The tangents pass through as stored: they
            // are rates of change, not rotations, and their length matters.
            value = Quaternion.Normalize(value);
            keys[k] = perKey == 3
                ? new Keyframe<Quaternion>(times[k], value, QuaternionAt(values, k * 3), QuaternionAt(values, k * 3 + 2))
                : new Keyframe<Quaternion>(times[k], value);
        }

        return keys;
    }

    /// <summary>
    /// Extras may be any JSON value in glTF, so one that is not an object is treated like a missing
    /// one rather than as an error.
    /// </summary>
    private static void ApplyExtras(GltfDocument doc, JsonElement json, string place, AnimationClip clip)
    {
        if (!json.TryGetProperty("extras", out var extras) || extras.ValueKind != JsonValueKind.Object)
        {
            clip.FrameRate = DefaultFrameRate;
            return;
        }

        var at = place + ".extras";
        var frameRate = doc.Number(extras, "frameRate", at, DefaultFrameRate);
        // Zero and negative rates are refused; Number has already ruled out NaN and infinity.
        clip.FrameRate = frameRate > 0f ? frameRate : throw doc.Fail(at + ".frameRate", $"{frameRate} is not a positive frame rate.");
        clip.IsLooping = doc.Bool(extras, "loop", at, false);
        // The stated length can only extend the clip. If clip.Length is 1.5, a "length" of 2
        // raises it to 2, while a "length" of 1 changes nothing.
        var length = doc.Number(extras, "length", at, clip.Length);
        if (length > clip.Length)
        {
            clip.Length = length;
        }
    }

    /// <summary>
    /// The element number counts whole vectors: element 2 reads values[6] to values[8].
    /// </summary>
    private static Vector3 Vector3At(float[] values, int element) => new(values[element * 3], values[element * 3 + 1], values[element * 3 + 2]);

    /// <summary>
    /// glTF stores rotations as x, y, z, w, which is also the order of the Quaternion constructor.
    /// </summary>
    private static Quaternion QuaternionAt(float[] values, int element) =>
        new(values[element * 4], values[element * 4 + 1], values[element * 4 + 2], values[element * 4 + 3]);
}
