namespace Embervale.Engine.Animation;

/// <summary>One state playing in a layer: the clip it resolved to, bound to the animator's bones, and its running time.</summary>
internal sealed class StatePlayback
{
    public AnimatorState? State;
    public AnimationClip? Clip;
    public BoundClip? Bound;

    /// <summary>Seconds since the state started (does not wrap).</summary>
    public double Time;

    /// <summary>The time before the last step.</summary>
    public double PreviousTime;

    /// <summary>Set until the first step after entering, so events exactly at the start time fire.</summary>
    public bool FirstStep;

    public float Length => Clip?.Length ?? 0f;

    public bool IsLooping => Clip?.IsLooping ?? false;

    public double NormalizedTime => Length > 0f ? Time / Length : 1.0;

    public float ClipTime => Clip is null ? 0f : CurveTime.InClip(Time, Clip.Length, Clip.IsLooping);

    public void Enter(AnimatorState state, AnimationClip? clip, BoneTable bones, float normalizedTime)
    {
        State = state;
        SetClip(clip, bones);
        Time = normalizedTime * (double)Length;
        PreviousTime = Time;
        FirstStep = true;
    }

    public void SetClip(AnimationClip? clip, BoneTable bones)
    {
        Clip = clip;
        Bound = clip is null ? null : bones.Bind(clip);
    }

    public void Clear()
    {
        State = null;
        Clip = null;
        Bound = null;
        Time = 0;
        PreviousTime = 0;
        FirstStep = false;
    }

    public void CopyFrom(StatePlayback other)
    {
        State = other.State;
        Clip = other.Clip;
        Bound = other.Bound;
        Time = other.Time;
        PreviousTime = other.PreviousTime;
        FirstStep = other.FirstStep;
    }
}
