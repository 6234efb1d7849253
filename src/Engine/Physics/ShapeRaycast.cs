using System.Numerics;

namespace Embervale.Engine.Physics;

/// <summary>
/// Exact ray tests against the three shapes. The ray's direction must be a unit vector and the distance is along
/// it. The rules every shape follows:
/// <list type="bullet">
/// <item>A ray that touches the surface (grazes a sphere, runs along a face) hits it: shapes are closed.</item>
/// <item>A ray that starts inside or on the surface hits at distance 0, at its origin, with the ray's reverse as
/// the normal, so "am I standing in something" answers without a second query.</item>
/// <item>A hit farther than the maximum distance is a miss; a hit exactly at it counts.</item>
/// </list>
/// </summary>
public static class ShapeRaycast
{
    private const float ParallelEpsilon = 1e-12f;

    public static bool Raycast(in ColliderShape shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        shape.Kind switch
        {
            ColliderShapeKind.Box => Box(shape.Center, shape.Rotation, shape.HalfExtents, origin, direction, maxDistance, out distance, out normal),
            ColliderShapeKind.Sphere => Sphere(shape.Center, shape.Radius, origin, direction, maxDistance, out distance, out normal),
            _ => Capsule(shape.SegmentA, shape.SegmentB, shape.Radius, origin, direction, maxDistance, out distance, out normal),
        };

    public static bool Sphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var oc = origin - center;
        var c = Vector3.Dot(oc, oc) - radius * radius;
        if (c <= 0f)
        {
            return Inside(direction, out distance, out normal);
        }

        if (!SphereEntry(oc, c, direction, out var t) || t > maxDistance)
        {
            return Miss(out distance, out normal);
        }

        distance = t;
        normal = SafeNormal(origin + direction * t - center, -direction);
        return true;
    }

    public static bool Box(Vector3 center, Quaternion rotation, Vector3 halfExtents, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var inverse = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform(origin - center, inverse);
        var d = Vector3.Transform(direction, inverse);
        var h = halfExtents;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z)
        {
            return Inside(direction, out distance, out normal);
        }

        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        var face = Vector3.Zero;
        if (!BoxSlab(o.X, d.X, h.X, Vector3.UnitX, ref near, ref far, ref face)
            || !BoxSlab(o.Y, d.Y, h.Y, Vector3.UnitY, ref near, ref far, ref face)
            || !BoxSlab(o.Z, d.Z, h.Z, Vector3.UnitZ, ref near, ref far, ref face)
            || far < 0f || near > maxDistance)
        {
            return Miss(out distance, out normal);
        }

        if (near < 0f)
        {
            // Only reachable on the surface through rounding: the inside rule applies.
            return Inside(direction, out distance, out normal);
        }

        distance = near;
        normal = Vector3.Transform(face, rotation);
        return true;
    }

    /// <summary>A capsule: the points within <paramref name="radius"/> of the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static bool Capsule(Vector3 a, Vector3 b, float radius, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var closest = ClosestPointOnSegment(origin, a, b);
        var r2 = radius * radius;
        if (Vector3.DistanceSquared(origin, closest) <= r2)
        {
            return Inside(direction, out distance, out normal);
        }

        var best = float.PositiveInfinity;
        var axis = b - a;
        var length = axis.Length();
        if (length > 0f)
        {
            var u = axis / length;
            var oa = origin - a;
            var dPerp = direction - u * Vector3.Dot(direction, u);
            var oPerp = oa - u * Vector3.Dot(oa, u);
            var qa = Vector3.Dot(dPerp, dPerp);
            if (qa > ParallelEpsilon)
            {
                var qb = Vector3.Dot(oPerp, dPerp);
                var qc = Vector3.Dot(oPerp, oPerp) - r2;
                var disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    var t = (-qb - MathF.Sqrt(disc)) / qa;
                    var s = Vector3.Dot(oa + direction * t, u);
                    if (t >= 0f && s >= 0f && s <= length)
                    {
                        best = t;
                    }
                }
            }
        }

        best = MathF.Min(best, CapEntry(a, r2, origin, direction));
        best = MathF.Min(best, CapEntry(b, r2, origin, direction));

        if (float.IsPositiveInfinity(best) || best > maxDistance)
        {
            return Miss(out distance, out normal);
        }

        distance = best;
        var point = origin + direction * best;
        normal = SafeNormal(point - ClosestPointOnSegment(point, a, b), -direction);
        return true;
    }

    public static Vector3 ClosestPointOnSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSquared = Vector3.Dot(ab, ab);
        if (lengthSquared <= 0f)
        {
            return a;
        }

        var t = Math.Clamp(Vector3.Dot(point - a, ab) / lengthSquared, 0f, 1f);
        return a + ab * t;
    }

    private static float CapEntry(Vector3 center, float r2, Vector3 origin, Vector3 direction)
    {
        var oc = origin - center;
        return SphereEntry(oc, Vector3.Dot(oc, oc) - r2, direction, out var t) ? t : float.PositiveInfinity;
    }

    // The first crossing of a sphere by a ray starting outside it (oc: origin minus centre, c: |oc|² − r² > 0).
    private static bool SphereEntry(Vector3 oc, float c, Vector3 direction, out float t)
    {
        var b = Vector3.Dot(oc, direction);
        var disc = b * b - c;
        if (b > 0f || disc < 0f)
        {
            t = 0f;
            return false;
        }

        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    private static bool BoxSlab(float origin, float direction, float half, Vector3 axis, ref float near, ref float far, ref Vector3 face)
    {
        if (MathF.Abs(direction) < ParallelEpsilon)
        {
            return origin >= -half && origin <= half;
        }

        var t1 = (-half - origin) / direction;
        var t2 = (half - origin) / direction;
        var entryFace = -axis;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            entryFace = axis;
        }

        if (t1 > near)
        {
            near = t1;
            face = entryFace;
        }

        far = MathF.Min(far, t2);
        return near <= far;
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        var length = v.Length();
        return length > 0f ? v / length : fallback;
    }

    private static bool Inside(Vector3 direction, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = -direction;
        return true;
    }

    private static bool Miss(out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        return false;
    }
}
