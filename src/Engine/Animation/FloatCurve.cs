namespace Embervale.Engine.Animation;

/// <summary>A curve of numbers (weights, the active switch, material values).</summary>
public sealed class FloatCurve : KeyframeCurve<float>
{
    public FloatCurve(IEnumerable<Keyframe<float>> keys, CurveInterpolation interpolation = CurveInterpolation.Linear, CurveWrap wrap = CurveWrap.Clamp)
        : base(keys, interpolation, wrap)
    {
    }

    /// <summary>A straight line from (<paramref name="t0"/>, <paramref name="v0"/>) to (<paramref name="t1"/>, <paramref name="v1"/>).</summary>
    public static FloatCurve Linear(float t0, float v0, float t1, float v1) => new([new(t0, v0), new(t1, v1)]);

    protected override float Lerp(in float a, in float b, float u) => a + (b - a) * u;

    protected override float Hermite(in float a, in float outTangent, in float b, in float inTangent, float u, float dt)
    {
        var (h00, h10, h01, h11) = Basis(u);
        return h00 * a + h10 * dt * outTangent + h01 * b + h11 * dt * inTangent;
    }

    protected override float Slope(in float before, in float after, float dt) => (after - before) / dt;
}
