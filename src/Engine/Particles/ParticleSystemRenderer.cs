using Embervale.Engine.Graphics;

namespace Embervale.Engine.Particles;

/// <summary>
/// How the particle system on the same object is drawn: its blending and its material (the main texture and the
/// colour, which tints every particle). A system without one draws white quads with alpha blending.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public ParticleBlendMode BlendMode = ParticleBlendMode.Alpha;
}
