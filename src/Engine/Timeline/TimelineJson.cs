using Embervale.Engine.Animation;
using Embervale.Engine.Templates;

namespace Embervale.Engine.Timeline;

/// <summary>
/// Reads timelines from JSON (see src/Engine/Animation/README.md): a name, an optional fixed duration and tracks,
/// each with a kind, a name, a mute switch and the kind's own fields. Malformed input throws
/// <see cref="AnimationFormatException"/> naming the asset and the place; a track of a kind nobody registered
/// logs one error naming the asset and the track and is left out, the rest of the timeline still plays.
/// </summary>
public static class TimelineJson
{
    public static TimelineAsset Parse(string json, string assetName, TimelineTrackKinds? kinds = null, IAssetResolver? assets = null)
    {
        kinds ??= EngineRuntime.Current?.GetSystem<TimelineServices>()?.TrackKinds ?? new TimelineTrackKinds();
        var fields = new JsonFields($"Timeline \"{assetName}\"");
        using var doc = fields.Parse(json);
        var root = doc.RootElement;
        fields.RequireObject(root, "");
        var timeline = new TimelineAsset(fields.String(root, "name", "", assetName));
        var duration = fields.Number(root, "duration", "", 0f);
        if (duration < 0)
        {
            throw fields.Fail("duration", "a timeline cannot last less than zero seconds.");
        }

        timeline.FixedDuration = duration;
        foreach (var (item, at) in fields.Array(root, "tracks", ""))
        {
            fields.RequireObject(item, at);
            var kind = fields.String(item, "kind", at);
            var name = fields.String(item, "name", at, kind);
            if (kinds.Find(kind) is not { } read)
            {
                EngineLog.Error($"Timeline \"{assetName}\": track \"{name}\" ({at}) is of the kind \"{kind}\", which no track kind handles (known: {string.Join(", ", kinds.Names)}); it is left out and the rest plays.");
                continue;
            }

            var track = read(new TimelineTrackReader(item, at, name, fields, assets));
            track.Muted = fields.Bool(item, "muted", at, false);
            timeline.AddTrack(track);
        }

        return timeline;
    }

    /// <summary>The timeline, or null after logging the one error that says what is wrong where.</summary>
    public static TimelineAsset? LoadOrNull(string json, string assetName, TimelineTrackKinds? kinds = null, IAssetResolver? assets = null)
    {
        try
        {
            return Parse(json, assetName, kinds, assets);
        }
        catch (AnimationFormatException ex)
        {
            EngineLog.Error(ex.Message);
            return null;
        }
    }
}
