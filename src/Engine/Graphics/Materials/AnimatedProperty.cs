namespace Embervale.Engine.Graphics;

/// <summary>What a <see cref="PropertyCurve"/> drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>A named float of the renderer's own material.</summary>
    MaterialFloat,

    /// <summary>One channel (0..3 = r, g, b, a) of a named colour of the renderer's own material.</summary>
    MaterialColor,

    /// <summary>One channel (0..3 = x, y, z, w) of a named vector of the renderer's own material.</summary>
    MaterialVector,

    /// <summary>One axis (0..2) of the local position.</summary>
    LocalPosition,

    /// <summary>One axis (0..2) of the local scale.</summary>
    LocalScale,

    /// <summary>One axis (0..2) of the local rotation, in degrees.</summary>
    LocalEulerAngles,
}
