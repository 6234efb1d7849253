/*
 * Gives the exact contact answer that TriggerTracker asks for after its bounds query has proposed
 * a pair. Overlaps routes by shape kind, and a mixed pair is passed on with the box first, because
 * BoxRounded relies on that order. Rounded shapes are reduced to an inner point or segment and
 * compared in squared distances, so no square root is needed. The code keeps no state between
 * calls, and the two public distance methods also work on their own.
 */
using System.Numerics;

namespace Embervale.Engine.Physics;

/// <summary>
/// Whether two shapes share a point (touching counts). Boxes against boxes use the separating-axis test; every
/// pair with a sphere or capsule compares the distance between the inner point, segment or box with the radii.
/// </summary>
public static class ShapeOverlap
{
    /// <summary>
    /// Compared with squared lengths, so it stands for a length of about 0.001: a shorter segment
    /// counts as a point.
    /// </summary>
    private const float AxisEpsilon = 1e-6f;
    /// <summary>
    /// Each step keeps about 0.618 of the interval, so 48 steps shrink it to roughly 1e-10, finer
    /// than a float resolves near 1.
    /// </summary>
    private const int SegmentSearchSteps = 48;

    public static bool Overlaps(in ColliderShape a, in ColliderShape b)
    {
        if (a.Kind == ColliderShapeKind.Box && b.Kind == ColliderShapeKind.Box)
        {
            return BoxBox(a, b);
        }

        if (a.Kind == ColliderShapeKind.Box)
        {
            return BoxRounded(a, b);
        }

        if (b.Kind == ColliderShapeKind.Box)
        {
            return BoxRounded(b, a);
        }

        // Neither shape is a box here. Radii of 0.5 and 0.5 give a reach of 1, so a squared
        // distance of exactly 1 still overlaps.
        var reach = a.Radius + b.Radius;
        return SegmentSegmentDistanceSquared(a.SegmentA, a.SegmentB, b.SegmentA, b.SegmentB) <= reach * reach;
    }

    /// <summary>The squared distance from a point to an oriented box (0 inside).</summary>
    public static float PointBoxDistanceSquared(Vector3 point, Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        // The conjugate undoes the rotation only if the quaternion has unit length. In box space,
        // half extents of 1 and a local point (3, 0.5, 0) leave (2, 0, 0) outside, hence 4.
        var local = Vector3.Transform(point - center, Quaternion.Conjugate(rotation));
        var outside = Vector3.Max(Vector3.Abs(local) - halfExtents, Vector3.Zero);
        return outside.LengthSquared();
    }

    /// <summary>The squared distance between two segments (closest points by the clamped two-parameter solution).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= AxisEpsilon && e <= AxisEpsilon)
        {
            return Vector3.Dot(r, r);
        }

        // Handling point-like segments first keeps the divisions by e and a below away from zero.
        if (a <= AxisEpsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= AxisEpsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel segments make denom 0, where s = 0 serves as a starting point; the t
                // computed next, and its clamping, correct it.
                s = denom > 0f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // This is the best t for the chosen s on an unbounded second line. If it falls
                // outside 0 to 1, it is clamped and s must be solved again for that end, or the
                // pair would no longer be closest.
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    // Moving to the end t = 1 replaces r by r - d2, which turns -c into b - c.
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    // A sphere or capsule against a box: the distance from the box to a point on the inner segment is convex along
    // the segment, so a golden-section search finds its least value.
    private static bool BoxRounded(in ColliderShape box, in ColliderShape rounded)
    {
        var r2 = rounded.Radius * rounded.Radius;
        var a = rounded.SegmentA;
        var b = rounded.SegmentB;
        if (rounded.Kind == ColliderShapeKind.Sphere || rounded.HalfSegment <= 0f)
        {
            return PointBoxDistanceSquared(rounded.Center, box.Center, box.Rotation, box.HalfExtents) <= r2;
        }

        var center = box.Center;
        var rotation = box.Rotation;
        var half = box.HalfExtents;
        // The ratio's square equals one minus the ratio, so one probe can be reused each step.
        // From 0.382 and 0.618, dropping the upper part moves 0.382 into x2 and only 0.236 is
        // measured anew.
        const float Ratio = 0.618034f;
        float lo = 0f, hi = 1f;
        var x1 = hi - Ratio * (hi - lo);
        var x2 = lo + Ratio * (hi - lo);
        var f1 = Distance(x1);
        var f2 = Distance(x2);
        for (var i = 0; i < SegmentSearchSteps; i++)
        {
            // Any point of the segment within the radius proves contact, so the minimum itself
            // need not be found.
            if (f1 <= r2 || f2 <= r2)
            {
                return true;
            }

            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - Ratio * (hi - lo);
                f1 = Distance(x1);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + Ratio * (hi - lo);
                f2 = Distance(x2);
            }
        }

        // The loop probes only interior points, so the two ends are measured directly in case the
        // minimum lies there.
        return MathF.Min(MathF.Min(f1, f2), MathF.Min(Distance(0f), Distance(1f))) <= r2;

        float Distance(float t) => PointBoxDistanceSquared(Vector3.Lerp(a, b, t), center, rotation, half);
    }

    private static bool BoxBox(in ColliderShape a, in ColliderShape b)
    {
        Span<Vector3> axesA = stackalloc Vector3[3];
        Span<Vector3> axesB = stackalloc Vector3[3];
        Axes(a.Rotation, axesA);
        Axes(b.Rotation, axesB);
        var offset = b.Center - a.Center;
        for (var i = 0; i < 3; i++)
        {
            if (Separated(axesA[i], offset, a, axesA, b, axesB) || Separated(axesB[i], offset, a, axesA, b, axesB))
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                // Boxes can be apart edge to edge while overlapping on all six face axes, so the
                // nine edge pairs are tested too.
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                // Parallel edges give no new axis; the face axes already cover that case.
                if (axis.LengthSquared() > AxisEpsilon && Separated(Vector3.Normalize(axis), offset, a, axesA, b, axesB))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static void Axes(Quaternion rotation, Span<Vector3> axes)
    {
        axes[0] = Vector3.Transform(Vector3.UnitX, rotation);
        axes[1] = Vector3.Transform(Vector3.UnitY, rotation);
        axes[2] = Vector3.Transform(Vector3.UnitZ, rotation);
    }

    private static bool Separated(Vector3 axis, Vector3 offset, in ColliderShape a, Span<Vector3> axesA, in ColliderShape b, Span<Vector3> axesB)
    {
        var ra = Reach(axis, a.HalfExtents, axesA);
        var rb = Reach(axis, b.HalfExtents, axesB);
        // The strict comparison makes touching count: half extents of 0.5 with centres 1 apart on
        // X give 1 > 1, which is false.
        return MathF.Abs(Vector3.Dot(offset, axis)) > ra + rb;
    }

    /// <summary>
    /// Absolute values pick the corner farthest along the axis: half extents of 1 and the axis
    /// (0.707, 0.707, 0) reach about 1.414.
    /// </summary>
    private static float Reach(Vector3 axis, Vector3 half, Span<Vector3> axes) =>
        half.X * MathF.Abs(Vector3.Dot(axis, axes[0])) + half.Y * MathF.Abs(Vector3.Dot(axis, axes[1])) + half.Z * MathF.Abs(Vector3.Dot(axis, axes[2]));
}
