using Embervale.Engine.Particles;

namespace Common.ParticleSystem;

/// <summary>One particle system of a colour variant and the colour it gets.</summary>
public sealed class ColorData
{
    public Embervale.Engine.Particles.ParticleSystem? system;

    public ColorMode mode;

    public MinMaxGradient color = new();
}
