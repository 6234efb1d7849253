using System.Numerics;
using Embervale.Engine.Animation;

namespace Embervale.Engine.Tests.Animation;

public sealed class CurveTests
{
    private static readonly Keyframe<float>[] Ramp = [new(0f, 0f), new(1f, 10f), new(2f, 0f)];

    [Theory]
    [InlineData(CurveInterpolation.Linear, CurveWrap.Clamp, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, CurveWrap.Clamp, 1.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, CurveWrap.Clamp, -1f, 0f)]
    [InlineData(CurveInterpolation.Linear, CurveWrap.Clamp, 9f, 0f)]
    [InlineData(CurveInterpolation.Linear, CurveWrap.Loop, 2.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, CurveWrap.Loop, -0.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, CurveWrap.PingPong, 3f, 10f)]
    [InlineData(CurveInterpolation.Linear, CurveWrap.PingPong, 4.5f, 5f)]
    [InlineData(CurveInterpolation.Constant, CurveWrap.Clamp, 0.99f, 0f)]
    [InlineData(CurveInterpolation.Constant, CurveWrap.Clamp, 1f, 10f)]
    [InlineData(CurveInterpolation.Cubic, CurveWrap.Clamp, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Cubic, CurveWrap.Clamp, 1f, 10f)]
    public void NumberCurvesInterpolateAndWrap(CurveInterpolation interpolation, CurveWrap wrap, float time, float expected)
    {
        var curve = new FloatCurve(Ramp, interpolation, wrap);

        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void CubicTangentsShapeTheSegment()
    {
        // Flat tangents ease in and out: a quarter of the way in time is well under a quarter of the way in value.
        var eased = new FloatCurve([new(0f, 0f), new(1f, 1f)], CurveInterpolation.Cubic);
        Assert.Equal(0.15625f, eased.Evaluate(0.25f), 5);

        // A slope of 1 per second at both ends makes the Hermite spline the straight line.
        var straight = new FloatCurve([new(0f, 0f, 1f, 1f), new(1f, 1f, 1f, 1f)], CurveInterpolation.Cubic);
        Assert.Equal(0.25f, straight.Evaluate(0.25f), 5);
    }

    [Fact]
    public void RotationsTurnAlongTheShortestArc()
    {
        var quarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The same end rotation written with the opposite sign must not send the curve the long way round.
        var curve = new QuaternionCurve([new(0f, Quaternion.Identity), new(1f, Quaternion.Negate(quarterTurn))]);

        var half = curve.Evaluate(0.5f);

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.True(MathF.Abs(Quaternion.Dot(half, expected)) > 0.9999f, $"got {half}");
    }

    [Fact]
    public void SmoothTangentsFollowTheNeighbours()
    {
        var curve = new Vector3Curve([new(0f, Vector3.Zero), new(1f, new Vector3(1, 0, 0)), new(2f, new Vector3(2, 0, 0))], CurveInterpolation.Cubic);

        curve.SmoothTangents();

        Assert.Equal(new Vector3(1, 0, 0), curve.Keys[1].OutTangent);
        // The last key is flat, so the second half bulges a little above the line (1.625 instead of 1.5).
        Assert.Equal(1.625f, curve.Evaluate(1.5f).X, 4);
    }
}
