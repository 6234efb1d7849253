/*
 * Supplies the per-component vector arithmetic for a keyframe curve: straight blends, Hermite
 * segments and the slope between two values.
 */
using System.Numerics;

namespace Embervale.Engine.Animation;

/// <summary>A curve of three-number vectors (positions, scales).</summary>
public sealed class Vector3Curve : KeyframeCurve<Vector3>
{
    public Vector3Curve(IEnumerable<Keyframe<Vector3>> keys, CurveInterpolation interpolation = CurveInterpolation.Linear, CurveWrap wrap = CurveWrap.Clamp)
        : base(keys, interpolation, wrap)
    {
    }

    protected override Vector3 Lerp(in Vector3 a, in Vector3 b, float u) => Vector3.Lerp(a, b, u);

    protected override Vector3 Hermite(in Vector3 a, in Vector3 outTangent, in Vector3 b, in Vector3 inTangent, float u, float dt)
    {
        var (h00, h10, h01, h11) = Basis(u);
        // Tangents are rates per unit of time, as Slope computes them, so dt scales them to this
        // segment's length.
        return h00 * a + h10 * dt * outTangent + h01 * b + h11 * dt * inTangent;
    }

    /// <summary>
    /// Moving from 0 to 2 over a dt of 0.5 gives 4; a zero dt yields infinity or NaN, not an
    /// exception.
    /// </summary>
    protected override Vector3 Slope(in Vector3 before, in Vector3 after, float dt) => (after - before) / dt;
}
