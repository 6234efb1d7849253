using Embervale.Engine.Graphics;

namespace Embervale.Engine.Tests.Materials;

internal static class MaterialTestExtensions
{
    /// <summary>The material the renderer hands to the frame.</summary>
    public static Material ToDrawMaterial(this MeshRenderer renderer) => renderer.EffectiveMaterial;
}
