using Embervale.Engine;
using Embervale.Engine.Animation;

namespace Art;

/// <summary>Puts copies of one animation out of step: a random cycle offset for its animator on its first frame and each enable.</summary>
public sealed class RandomCycleOffset : Behaviour
{
    /// <summary>The engine's name hash of the animator parameter "cycleOffset".</summary>
    public const int CycleOffsetHash = 2091772437;

    protected override void Start() => Apply();

    protected override void OnEnable() => Apply();

    private void Apply() => SceneObject.GetComponent<Animator>()?.SetFloat(CycleOffsetHash, Random.Shared.NextSingle());
}
