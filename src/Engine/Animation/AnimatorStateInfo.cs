namespace Embervale.Engine.Animation;

/// <summary>
/// A layer's current (or next) state as of the last animation step. <see cref="NormalizedTime"/> counts passes:
/// 1.5 is halfway through the second pass of a looping clip.
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, float Speed, bool IsLooping, AnimationClip? Clip)
{
    public bool IsValid => Name is not null;

    public bool IsName(string name) => Name == name;
}
