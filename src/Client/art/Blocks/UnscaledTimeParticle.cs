using Embervale.Engine;
using Embervale.Engine.Particles;

namespace Art;

/// <summary>Advances its particle system by real frame time, so the effect keeps moving while the game is paused.</summary>
public sealed class UnscaledTimeParticle : Behaviour
{
    public bool isEnable;

    private ParticleSystem? _system;

    protected override void Awake() => _system = SceneObject.GetComponent<ParticleSystem>();

    protected override void OnEnable() => isEnable = true;

    protected override void OnDisable() => isEnable = false;

    protected override void Update()
    {
        if (isEnable && _system.OrNull() is { } system)
        {
            system.Simulate(Time.UnscaledDeltaTime, withChildren: true, restart: false);
        }
    }
}
