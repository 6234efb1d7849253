using Embervale.Engine;
using Embervale.Engine.Animation;

/// <summary>
/// The attack clips a model can use, swapped into its animator's "Attack" state by name suffix. Each instance
/// gets its own override set on its first frame, so switching one entity's attack leaves the others of the same
/// template alone.
/// </summary>
public sealed class AttackAnimationController : Behaviour
{
    private const string AttackClipName = "Attack";

    public AnimationClip[] attackClips = [];

    public Animator? anim;

    protected override void Awake() => anim = GetComponent<Animator>();

    protected override void Start()
    {
        if (anim?.RuntimeController is not { } current)
        {
            LogUtil.Instance.Error("Missing Animator Override Controller in " + (anim?.Name ?? Name));
            return;
        }

        var own = new AnimatorOverrideController(current);
        if (current is not AnimatorOverrideController shared)
        {
            LogUtil.Instance.Error("Missing Animator Override Controller in " + anim.Name);
            return;
        }

        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        shared.GetOverrides(pairs);
        own.ApplyOverrides(pairs);
        anim.RuntimeController = own;
    }

    /// <summary>Plays the first attack clip whose name ends with <paramref name="clipName"/> in the "Attack" state.</summary>
    public bool SetAttackType(string clipName)
    {
        var clip = GetAttackClip(clipName);
        if (clip is null || anim?.RuntimeController is not AnimatorOverrideController overrides)
        {
            return false;
        }

        overrides[AttackClipName] = clip;
        return true;
    }

    /// <summary>The first attack clip whose name ends with <paramref name="clipName"/>, or null.</summary>
    public AnimationClip? GetAttackClip(string clipName)
    {
        if (clipName is null)
        {
            return null;
        }

        foreach (var clip in attackClips)
        {
            if (clip is not null && clip.Name.EndsWith(clipName, StringComparison.Ordinal))
            {
                return clip;
            }
        }

        return null;
    }

    public AnimationClip[] GetAllAttackClips() => attackClips;

    /// <summary>Whether some attack clip's name contains <paramref name="name"/> anywhere.</summary>
    public bool ContainAnimation(string name)
    {
        if (name is null)
        {
            return false;
        }

        foreach (var clip in attackClips)
        {
            if (clip is not null && clip.Name.Contains(name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
