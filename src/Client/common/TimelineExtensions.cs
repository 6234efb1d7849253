using Embervale.Engine;
using Embervale.Engine.Animation;
using Embervale.Engine.Timeline;

namespace Common;

/// <summary>Operations on a timeline player for the scripts: finish at once, hear the stop, swap animation clips by name.</summary>
public static class TimelineExtensions
{
    /// <summary>What a cut-scene's skeletal animation is assumed to last when the timeline cannot say.</summary>
    public const float DefaultSkeletonClipDuration = 7.0f;

    /// <summary>Jumps to the end of the timeline, shows every track there once, then stops (raising the stopped event).</summary>
    public static void Complete(this TimelineDirector director)
    {
        director.Time = director.Asset?.Duration ?? 0;
        director.Evaluate();
        director.Stop();
    }

    public static bool IsPlaying(this TimelineDirector director) => director.State == PlayState.Playing;

    public static void AddOnStopListener(this TimelineDirector director, Action<TimelineDirector> callback) => director.Stopped += callback;

    public static void RemoveOnStopListener(this TimelineDirector director, Action<TimelineDirector> callback) => director.Stopped -= callback;

    /// <summary>
    /// Every clip named <paramref name="clipName"/> on every animation track named <paramref name="trackName"/>
    /// plays <paramref name="clip"/> from now on. The change is made on the timeline asset, so every director of
    /// that asset sees it. Walking stops at the first output of that name that is not an animation track, or the
    /// first matching clip that does not play an animation clip; what was changed before stays changed.
    /// </summary>
    public static void RebindAnimationClips(this TimelineDirector director, string trackName, string clipName, AnimationClip? clip)
    {
        if (director.Asset is not { } timeline)
        {
            return;
        }

        foreach (var output in timeline.Outputs)
        {
            if (output.StreamName != trackName)
            {
                continue;
            }

            if (output.SourceObject is not AnimationTrack track)
            {
                return;
            }

            foreach (var timelineClip in track.Clips)
            {
                if (timelineClip.DisplayName != clipName)
                {
                    continue;
                }

                if (timelineClip.Asset is not AnimationPlayableAsset playable)
                {
                    return;
                }

                playable.Clip = clip;
            }
        }
    }

    /// <summary>The length of the first clip of the first root track (expected to hold the skeletal animation), else 7 seconds.</summary>
    public static float GetSkeletonFirstClipDuration(this TimelineDirector? director)
    {
        if (!EngineObject.IsAlive(director) || director!.Asset is not { } timeline)
        {
            return DefaultSkeletonClipDuration;
        }

        var roots = timeline.GetRootTracks();
        if (roots.Count == 0 || roots[0].Clips.Count == 0)
        {
            return DefaultSkeletonClipDuration;
        }

        return (float)roots[0].Clips[0].Duration;
    }
}
