using Embervale.Engine.Particles;

namespace Embervale.Engine.Graphics;

/// <summary>One animated value of a clip: which object (a path below the player, empty for its own), what on it, and the curve over seconds.</summary>
public sealed class PropertyCurve
{
    /// <summary>The child path from the player's object ("Glow/Core"), empty for the object itself.</summary>
    public string Path = string.Empty;

    public AnimatedProperty Property;

    /// <summary>The material property's name (for the material kinds).</summary>
    public string Name = string.Empty;

    /// <summary>The channel or axis: 0..3 for colours and vectors, 0..2 for transforms.</summary>
    public int Channel;

    public Curve Curve = new();
}
