using System.Numerics;

namespace Embervale.Engine.Animation;

/// <summary>
/// A curve of rotations. Linear keys turn along the shortest arc (spherical interpolation); cubic keys follow a
/// Hermite spline on the four components toward the nearer sign of the next key, normalised.
/// </summary>
public sealed class QuaternionCurve : KeyframeCurve<Quaternion>
{
    public QuaternionCurve(IEnumerable<Keyframe<Quaternion>> keys, CurveInterpolation interpolation = CurveInterpolation.Linear, CurveWrap wrap = CurveWrap.Clamp)
        : base(keys, interpolation, wrap)
    {
    }

    protected override Quaternion Empty => Quaternion.Identity;

    protected override Quaternion Lerp(in Quaternion a, in Quaternion b, float u) => Quaternion.Slerp(a, b, u);

    protected override Quaternion Hermite(in Quaternion a, in Quaternion outTangent, in Quaternion b, in Quaternion inTangent, float u, float dt)
    {
        var (h00, h10, h01, h11) = Basis(u);
        var end = Quaternion.Dot(a, b) < 0f ? Quaternion.Negate(b) : b;
        var q = a * h00 + outTangent * (h10 * dt) + end * h01 + inTangent * (h11 * dt);
        var lengthSquared = q.LengthSquared();
        return lengthSquared > 1e-12f ? Quaternion.Normalize(q) : a;
    }

    protected override Quaternion Slope(in Quaternion before, in Quaternion after, float dt)
    {
        var end = Quaternion.Dot(before, after) < 0f ? Quaternion.Negate(after) : after;
        return (end - before) * (1f / dt);
    }
}
