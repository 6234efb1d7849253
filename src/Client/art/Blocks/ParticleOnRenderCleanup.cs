using Embervale.Engine;
using Embervale.Engine.Particles;

/// <summary>Starts a pooled effect clean: on every enable its system goes back to time 0 with no particles, children included.</summary>
public sealed class ParticleOnRenderCleanup : Behaviour
{
    public ParticleSystem? ps;

    protected override void Awake() => ps = SceneObject.GetComponent<ParticleSystem>();

    protected override void OnEnable()
    {
        if (ps.OrNull() is { } system)
        {
            system.Time = 0f;
            system.Clear(withChildren: true);
        }
    }
}
