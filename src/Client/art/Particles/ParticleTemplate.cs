namespace Common.ParticleSystem;

/// <summary>A named variant of an effect; the effect switches to it by this name.</summary>
public abstract class ParticleTemplate
{
    public abstract string Name { get; }
}
