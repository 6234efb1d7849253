using Embervale.Engine.Animation;

namespace Common;

/// <summary>Clip look-ups on an animator's controller (overrides applied), by clip name.</summary>
public static class AnimatorExtension
{
    /// <summary>The first clip of the animator's controller named <paramref name="name"/>, or null.</summary>
    public static AnimationClip? FindAnimation(this Animator animator, string name)
    {
        if (animator?.RuntimeController is not { } controller)
        {
            return null;
        }

        foreach (var clip in controller.AnimationClips)
        {
            if (clip.Name == name)
            {
                return clip;
            }
        }

        return null;
    }

    /// <summary>The length in seconds of the clip named <paramref name="name"/>; 0 without a controller or such a clip.</summary>
    public static float GetAnimationClipLength(this Animator animator, string name) => animator.FindAnimation(name)?.Length ?? 0f;
}
