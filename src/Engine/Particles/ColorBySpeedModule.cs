using System.Numerics;

namespace Embervale.Engine.Particles;

/// <summary>Tints each particle by its speed: <see cref="Range"/>'s x maps to the gradient's start, y to its end.</summary>
public sealed class ColorBySpeedModule
{
    public bool Enabled;

    public MinMaxGradient Color = new(Engine.Color.White);

    public Vector2 Range = new(0f, 1f);
}
