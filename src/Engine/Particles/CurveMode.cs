namespace Embervale.Engine.Particles;

/// <summary>How a <see cref="MinMaxCurve"/> gives its value.</summary>
public enum CurveMode
{
    /// <summary>One number.</summary>
    Constant,

    /// <summary>A number picked at random between two, per particle.</summary>
    TwoConstants,

    /// <summary>A curve over the normalised time.</summary>
    Curve,

    /// <summary>A value picked at random between two curves, per particle.</summary>
    TwoCurves,
}
