using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.Timeline;

namespace Art;

/// <summary>
/// A timeline track bound to a renderer that animates one material property. Inside a clip its weight is 1; where
/// two clips overlap, the earlier fades out and the later fades in linearly across the overlap.
/// </summary>
public sealed class MaterialTrack(string name) : TimelineTrack(name)
{
    public const string KindName = "material";

    public string MaterialVarName = string.Empty;

    public MaterialControlType VariableType;

    public override string Kind => KindName;

    /// <summary>The weight of each clip at <paramref name="time"/> (0 outside it).</summary>
    public static float Weight(TimelineClip clip, IReadOnlyList<TimelineClip> clips, double time, double timelineDuration)
    {
        if (!clip.Contains(time, timelineDuration))
        {
            return 0f;
        }

        var weight = 1.0;
        foreach (var other in clips)
        {
            if (ReferenceEquals(other, clip) || other.Start >= clip.End || other.End <= clip.Start)
            {
                continue;
            }

            var overlapStart = Math.Max(clip.Start, other.Start);
            var overlapEnd = Math.Min(clip.End, other.End);
            if (overlapEnd <= overlapStart || time < overlapStart || time > overlapEnd)
            {
                continue;
            }

            var t = (time - overlapStart) / (overlapEnd - overlapStart);
            var fadingIn = clip.Start > other.Start || (clip.Start == other.Start && clip.End > other.End);
            weight = Math.Min(weight, fadingIn ? t : 1.0 - t);
        }

        return (float)weight;
    }

    protected override object? CreateState(TimelineDirector director) => new MaterialMixer();

    protected override void ProcessFrame(in TimelineFrame frame)
    {
        var mixer = frame.State as MaterialMixer ?? new MaterialMixer();
        mixer.MaterialVarName = MaterialVarName;
        mixer.VariableType = VariableType;
        var renderer = frame.Binding as Renderer ?? frame.TargetObject?.GetComponent<Renderer>();
        var inputs = new List<(MaterialPlayable, float)>(Clips.Count);
        foreach (var clip in Clips)
        {
            var asset = clip.Asset as MaterialControlAsset ?? new MaterialControlAsset();
            inputs.Add((asset.CreatePlayable(), Weight(clip, Clips, frame.Time, frame.Duration)));
        }

        mixer.ProcessFrame(renderer, inputs, isPlaying: true);
    }
}
