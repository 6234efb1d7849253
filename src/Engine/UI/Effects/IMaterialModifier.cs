using Embervale.Engine.Graphics;

namespace Embervale.Engine.UI.Effects;

/// <summary>A component beside a graphic that picks the material the graphic draws with, given the one it would use.</summary>
public interface IMaterialModifier
{
    Material? GetModifiedMaterial(Material? baseMaterial);
}
