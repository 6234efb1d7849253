using Embervale.Engine.Graphics;

namespace Common.ParticleSystem;

/// <summary>One renderer of a material variant and the material it gets (none: left as it is).</summary>
public sealed class MaterialData
{
    public Renderer? system;

    public Material? mat;
}
