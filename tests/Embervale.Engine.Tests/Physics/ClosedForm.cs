/*
 * Gives tests an independent answer to compare with the engine's ray queries. The functions are
 * pure and share one convention: a ray starting inside the shape hits at distance 0 with the
 * reversed direction as normal, and a miss, or a hit beyond max, is the default Answer. Capsule
 * reuses Sphere for its ends, after moving the ray into its own frame. The direction must have
 * unit length, because Sphere takes a dot product with it as a distance.
 */
using System.Numerics;

namespace Embervale.Engine.Tests.Physics;

/// <summary>
/// Ray answers worked out a second way, for checking the engine's: spheres by the half-chord from the ray's
/// closest approach, boxes by meeting each face's plane and testing the point against that face, capsules in the
/// capsule's own frame (the cylinder as a circle in the plane across its axis, the caps as spheres).
/// </summary>
internal static class ClosedForm
{
    public readonly record struct Answer(bool Hit, float Distance, Vector3 Normal);

    public static Answer Sphere(Vector3 center, float radius, Vector3 origin, Vector3 dir, float max)
    {
        var toCenter = center - origin;
        if (toCenter.Length() <= radius)
        {
            return new Answer(true, 0, -dir);
        }

        var along = Vector3.Dot(toCenter, dir);
        // Pythagoras: the squared distance to the centre less the squared part along the ray
        // leaves the squared gap at closest approach. A centre 10 ahead with radius 1 gives along
        // 10, gap 0 and a hit at 9.
        var missSquared = toCenter.LengthSquared() - along * along;
        // A negative along puts the centre behind an origin already known to be outside, so the
        // sphere can't be met. A gap equal to the radius still counts as a grazing hit.
        if (along < 0 || missSquared > radius * radius)
        {
            return default;
        }

        var t = along - MathF.Sqrt(radius * radius - missSquared);
        return t <= max ? new Answer(true, t, Vector3.Normalize(origin + dir * t - center)) : default;
    }

    public static Answer Box(Vector3 center, Quaternion rotation, Vector3 half, Vector3 origin, Vector3 dir, float max)
    {
        var axes = new[] { Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitZ, rotation) };
        var extents = new[] { half.X, half.Y, half.Z };
        var rel = origin - center;
        var inside = true;
        for (var i = 0; i < 3; i++)
        {
            // Projecting onto the rotated axes tests the point in the box's own frame; the small
            // margin counts an origin on the surface as inside despite rounding.
            inside &= MathF.Abs(Vector3.Dot(rel, axes[i])) <= extents[i] + 1e-5f;
        }

        if (inside)
        {
            return new Answer(true, 0, -dir);
        }

        var best = new Answer(false, float.MaxValue, default);
        for (var i = 0; i < 3; i++)
        {
            foreach (var sign in new[] { -1f, 1f })
            {
                var n = axes[i] * sign;
                var facePoint = center + n * extents[i];
                var denom = Vector3.Dot(dir, n);
                if (denom >= 0)
                {
                    continue; // only faces the ray enters through
                }

                // Distance to the face's plane along n, divided by the ray's speed along n. With
                // the near face 9 ahead and n facing the ray, this is -9 / -1 = 9.
                var t = Vector3.Dot(facePoint - origin, n) / denom;
                var p = origin + dir * t - center;
                var onFace = true;
                for (var j = 0; j < 3; j++)
                {
                    if (j != i)
                    {
                        // Only the two other axes are checked, as p lies on this face's plane by
                        // construction. The margin keeps rays through an edge from slipping
                        // between two faces.
                        onFace &= MathF.Abs(Vector3.Dot(p, axes[j])) <= extents[j] + 1e-4f;
                    }
                }

                // The strict comparison means that on an exact tie, as at an edge, the face tried
                // first keeps its normal.
                if (onFace && t >= 0 && t < best.Distance)
                {
                    best = new Answer(true, t, n);
                }
            }
        }

        return best.Hit && best.Distance <= max ? best : default;
    }

    /// <summary>A capsule centred at <paramref name="center"/>, its axis <paramref name="axis"/>, inner half length <paramref name="halfSegment"/>.</summary>
    public static Answer Capsule(Vector3 center, Vector3 axis, float halfSegment, float radius, Vector3 origin, Vector3 dir, float max)
    {
        // A frame with the capsule's axis as y.
        var y = Vector3.Normalize(axis);
        // Crossing with a vector nearly parallel to the axis would give almost zero length and a
        // useless normalisation, so UnitZ takes over once the axis leans close to +X.
        var x = Vector3.Normalize(Vector3.Cross(MathF.Abs(y.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, y));
        var z = Vector3.Cross(x, y);
        // The three axes are perpendicular unit vectors, so this is a pure rotation: distances
        // found locally hold in the world, and only the normal needs turning back.
        Vector3 ToLocal(Vector3 v) => new(Vector3.Dot(v, x), Vector3.Dot(v, y), Vector3.Dot(v, z));
        Vector3 ToWorld(Vector3 v) => x * v.X + y * v.Y + z * v.Z;
        var o = ToLocal(origin - center);
        var d = ToLocal(dir);
        var top = new Vector3(0, halfSegment, 0);
        var bottom = -top;
        // Nearest point of the inner segment to the origin. Math.Clamp throws if halfSegment is
        // negative, so callers must pass zero or more.
        var clampedY = Math.Clamp(o.Y, -halfSegment, halfSegment);
        if (Vector3.Distance(o, new Vector3(0, clampedY, 0)) <= radius)
        {
            return new Answer(true, 0, -dir);
        }

        var best = float.MaxValue;
        var bestNormal = Vector3.Zero;
        var a = d.X * d.X + d.Z * d.Z;
        // A ray parallel to the axis has no sideways motion to divide by and can only enter
        // through a cap.
        if (a > 1e-9f)
        {
            var b = 2 * (o.X * d.X + o.Z * d.Z);
            var c = o.X * o.X + o.Z * o.Z - radius * radius;
            var disc = b * b - 4 * a * c;
            if (disc >= 0)
            {
                // Only the nearer root is an entry. With radius 1, an origin 5 to the side and a
                // ray straight at the axis, a = 1, b = -10, c = 24 and t = (10 - 2) / 2 = 4.
                // Entries beyond the segment's ends are left to the caps.
                var t = (-b - MathF.Sqrt(disc)) / (2 * a);
                var p = o + d * t;
                if (t >= 0 && MathF.Abs(p.Y) <= halfSegment)
                {
                    best = t;
                    bestNormal = Vector3.Normalize(new Vector3(p.X, 0, p.Z));
                }
            }
        }

        foreach (var cap in new[] { top, bottom })
        {
            // Whole spheres are enough: the half buried in the cylinder is always reached after
            // the side or the other half, so the minimum discards it. The limit is applied once,
            // at the end.
            var s = Sphere(cap, radius, o, d, float.MaxValue);
            if (s.Hit && s.Distance < best)
            {
                best = s.Distance;
                bestNormal = s.Normal;
            }
        }

        return best < float.MaxValue && best <= max ? new Answer(true, best, ToWorld(bestNormal)) : default;
    }
}
