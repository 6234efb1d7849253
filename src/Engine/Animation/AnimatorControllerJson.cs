/*
 * Builds a controller from one JSON document, going over the layers twice. Parse reads clips
 * first, then parameters, then each layer with its states, since states look clips up by name; the
 * second pass reads transitions, which need both states and parameters to be there. ClipOf finds
 * the clip of one state and ReadTransition fills one transition. They share one JsonFields, which
 * carries the asset name into the errors, and any failure throws, so a half-built controller is
 * never returned.
 */
using System.Text.Json;

namespace Embervale.Engine.Animation;

/// <summary>
/// Reads controllers from JSON (see README.md next to this file): parameters, layers with states and transitions,
/// and clips either written inside the document ("clips") or found by <paramref name="clipLookup"/> (an asset
/// address). Malformed input throws <see cref="AnimationFormatException"/> naming the asset and the place.
/// </summary>
public static class AnimatorControllerJson
{
    public static AnimatorController Parse(string json, string assetName, Func<string, AnimationClip?>? clipLookup = null)
    {
        var fields = new JsonFields($"Animator controller \"{assetName}\"");
        // The document must stay open through the second pass, because pending keeps JsonElements
        // that read from its memory.
        using var doc = fields.Parse(json);
        var root = doc.RootElement;
        fields.RequireObject(root, "");
        var controller = new AnimatorController(fields.String(root, "name", "", assetName));
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var (item, at) in fields.Array(root, "clips", ""))
        {
            var clip = AnimationClipJson.Read(item, at, fields, $"clip{clips.Count}");
            // A later clip with the same name replaces the earlier one, whereas repeated parameter
            // or state names are errors.
            clips[clip.Name] = clip;
        }

        foreach (var (item, at) in fields.Array(root, "parameters", ""))
        {
            fields.RequireObject(item, at);
            var name = fields.String(item, "name", at);
            if (controller.FindParameter(name) is not null)
            {
                throw fields.Fail(JsonFields.Join(at, "name"), $"a second parameter named \"{name}\".");
            }

            var type = fields.Enum(item, "type", at, AnimatorParameterType.Float);
            // A JSON true or false becomes 1 or 0, because defaults are stored as floats; other
            // values go through the number reader, with 0 passed as the fallback.
            var value = item.TryGetProperty("default", out var d) && d.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? d.ValueKind == JsonValueKind.True ? 1f : 0f
                : fields.Number(item, "default", at, 0f);
            controller.AddParameter(name, type, value);
        }

        var layers = fields.Array(root, "layers", "").ToList();
        if (layers.Count == 0)
        {
            throw fields.Fail("layers", "a controller needs at least one layer.");
        }

        var pending = new List<(AnimatorLayer Layer, JsonElement Item, string Place)>();
        foreach (var (item, at) in layers)
        {
            fields.RequireObject(item, at);
            var layer = controller.AddLayer(fields.String(item, "name", at, $"Layer {controller.Layers.Count}"), fields.Number(item, "weight", at, 1f));
            foreach (var (s, sAt) in fields.Array(item, "states", at))
            {
                fields.RequireObject(s, sAt);
                var name = fields.String(s, "name", sAt);
                if (layer.FindState(name) is not null)
                {
                    throw fields.Fail(JsonFields.Join(sAt, "name"), $"a second state named \"{name}\" in layer \"{layer.Name}\".");
                }

                var state = layer.AddState(name, ClipOf(s, sAt, fields, clips, clipLookup));
                state.Speed = fields.Number(s, "speed", sAt, 1f);
            }

            if (layer.States.Count == 0)
            {
                throw fields.Fail(JsonFields.Join(at, "states"), $"layer \"{layer.Name}\" has no states.");
            }

            // Without this property the layer keeps the first state in the array, which AddState
            // made the default.
            if (item.TryGetProperty("defaultState", out _))
            {
                var name = fields.String(item, "defaultState", at);
                layer.DefaultState = layer.FindState(name) ?? throw fields.Fail(JsonFields.Join(at, "defaultState"), $"layer \"{layer.Name}\" has no state \"{name}\".");
            }

            pending.Add((layer, item, at));
        }

        // Transitions may point at states written later in the layer, so they are read once every state exists.
        foreach (var (layer, item, at) in pending)
        {
            var states = fields.Array(item, "states", at).ToList();
            // Index i matches the JSON array to layer.States, because the first pass added exactly
            // one state per element, in order, or threw. Skipping an element there would attach
            // transitions to the wrong state.
            for (var i = 0; i < states.Count; i++)
            {
                foreach (var (t, tAt) in fields.Array(states[i].Item, "transitions", states[i].Place))
                {
                    ReadTransition(layer.States[i].AddTransition, layer, controller, t, tAt, fields);
                }
            }

            foreach (var (t, tAt) in fields.Array(item, "anyState", at))
            {
                ReadTransition(layer.AddAnyStateTransition, layer, controller, t, tAt, fields);
            }
        }

        return controller;
    }

    /// <summary>
    /// An absent or null clip gives a state without one; an object is read in place; anything else
    /// is read as a name. An inline clip is not added to clips, so other states can't refer to it
    /// by name.
    /// </summary>
    private static AnimationClip? ClipOf(JsonElement state, string place, JsonFields fields, Dictionary<string, AnimationClip> clips, Func<string, AnimationClip?>? lookup)
    {
        if (!state.TryGetProperty("clip", out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        var at = JsonFields.Join(place, "clip");
        if (value.ValueKind == JsonValueKind.Object)
        {
            return AnimationClipJson.Read(value, at, fields, fields.String(state, "name", place));
        }

        var name = fields.String(state, "clip", place);
        // Clips written in the document win over assets of the same name, and the lookup runs only
        // when the first search finds nothing.
        return clips.GetValueOrDefault(name) ?? lookup?.Invoke(name)
            ?? throw fields.Fail(at, $"no clip \"{name}\" (neither in \"clips\" nor as an asset).");
    }

    /// <summary>
    /// The caller chooses through add whether the transition is stored on a state or in the layer's
    /// any-state list. Destinations are searched in the given layer alone, so a transition read
    /// here can't cross layers.
    /// </summary>
    private static void ReadTransition(Func<AnimatorState, AnimatorTransition> add, AnimatorLayer layer, AnimatorController controller, JsonElement obj, string place, JsonFields fields)
    {
        fields.RequireObject(obj, place);
        var to = fields.String(obj, "to", place);
        var destination = layer.FindState(to) ?? throw fields.Fail(JsonFields.Join(place, "to"), $"layer \"{layer.Name}\" has no state \"{to}\".");
        var transition = add(destination);
        transition.Duration = Math.Max(0f, fields.Number(obj, "duration", place, 0f));
        transition.Offset = fields.Number(obj, "offset", place, 0f);
        transition.CanTransitionToSelf = fields.Bool(obj, "canTransitionToSelf", place, false);
        // An explicit null counts as no exit time, while 0 is a real exit time and sets
        // HasExitTime.
        if (obj.TryGetProperty("exitTime", out var exit) && exit.ValueKind != JsonValueKind.Null)
        {
            transition.WithExitTime(fields.Number(exit, JsonFields.Join(place, "exitTime")));
        }

        foreach (var (c, at) in fields.Array(obj, "conditions", place))
        {
            fields.RequireObject(c, at);
            var parameter = fields.String(c, "parameter", at);
            if (controller.FindParameter(parameter) is null)
            {
                throw fields.Fail(JsonFields.Join(at, "parameter"), $"the controller has no parameter \"{parameter}\".");
            }

            transition.AddCondition(fields.Enum(c, "mode", at, AnimatorConditionMode.If), parameter, fields.Number(c, "threshold", at, 0f));
        }

        // With neither, nothing would hold the transition back, since an empty condition list has
        // no test to fail.
        if (!transition.HasExitTime && transition.Conditions.Count == 0)
        {
            throw fields.Fail(place, "a transition needs conditions, an exit time, or both.");
        }
    }
}
