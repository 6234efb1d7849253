using Embervale.Engine.Animation;

namespace Embervale.Engine.Timeline;

/// <summary>
/// Poses its bound object with the clip under the play head: an animator (on the animator's bones, after the
/// animator's own step, so the track wins), a mesh-animation player (the animation of the clip's name at the
/// clip's time), or a plain object or transform. Outside its clips the track leaves the pose alone.
/// </summary>
public sealed class AnimationTrack(string name) : TimelineTrack(name)
{
    public const string KindName = "animation";

    public override string Kind => KindName;

    public TimelineClip AddClip(double start, AnimationClip clip, string? displayName = null) =>
        AddClip(start, clip.Length, new AnimationPlayableAsset(clip), displayName ?? clip.Name);

    protected internal override object? CreateState(TimelineDirector director) => new BoneCache();

    protected internal override void ProcessFrame(in TimelineFrame frame)
    {
        if (ClipAt(frame.Time, frame.Duration) is not { Asset: AnimationPlayableAsset { Clip: { } animation } } clip)
        {
            return;
        }

        var local = CurveTime.InClip(clip.LocalTime(frame.Time), animation.Length, animation.IsLooping);
        switch (frame.Binding)
        {
            case MeshAnimationPlayer { IsDestroyed: false } player:
                player.Sample(animation.Name, local);
                break;
            case Animator { IsDestroyed: false } animator:
                animator.Bones.Bind(animation).Write(local);
                break;
            default:
                if (frame.TargetObject is { IsDestroyed: false } target && frame.State is BoneCache cache)
                {
                    cache.For(target.Transform).Bind(animation).Write(local);
                }

                break;
        }
    }

    /// <summary>The bones of the object a director bound, looked up once per object.</summary>
    private sealed class BoneCache
    {
        private BoneTable? _table;

        public BoneTable For(Transform root)
        {
            if (_table is null || _table.Root != root)
            {
                _table = new BoneTable(root);
            }

            return _table;
        }
    }
}
