namespace Embervale.Engine.Animation;

/// <summary>How a curve moves between two keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Holds a key's value until the next key (switches such as the active flag).</summary>
    Constant,

    /// <summary>A straight line; rotations take the shortest arc (spherical).</summary>
    Linear,

    /// <summary>A Hermite spline through the keys using their in and out tangents (value per second).</summary>
    Cubic,
}
