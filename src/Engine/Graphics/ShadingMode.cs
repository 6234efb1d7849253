namespace Embervale.Engine.Graphics;

public enum ShadingMode
{
    /// <summary>Lit by the scene's directional lights and ambient colour.</summary>
    Lit,

    /// <summary>Texture times colour, no lighting.</summary>
    Unlit,
}
