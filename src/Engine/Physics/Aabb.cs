using System.Numerics;

namespace Embervale.Engine.Physics;

/// <summary>An axis-aligned box in world space, given by its lowest and highest corners.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    /// <summary>Half the box's surface area: what the tree minimises when it chooses where a box goes.</summary>
    public float Perimeter
    {
        get
        {
            var d = Max - Min;
            return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
        }
    }

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    public Aabb Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    public bool Contains(in Aabb inner) =>
        inner.Min.X >= Min.X && inner.Min.Y >= Min.Y && inner.Min.Z >= Min.Z
        && inner.Max.X <= Max.X && inner.Max.Y <= Max.Y && inner.Max.Z <= Max.Z;

    public bool Overlaps(in Aabb other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X
        && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y
        && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>
    /// Whether the ray meets the box within [0, <paramref name="maxDistance"/>]; touching a face or an edge counts.
    /// <paramref name="inverseDirection"/> holds 1/d per axis (infinite where d is 0).
    /// </summary>
    public bool IntersectsRay(Vector3 origin, Vector3 direction, Vector3 inverseDirection, float maxDistance)
    {
        var near = 0f;
        var far = maxDistance;
        return Slab(origin.X, direction.X, inverseDirection.X, Min.X, Max.X, ref near, ref far)
               && Slab(origin.Y, direction.Y, inverseDirection.Y, Min.Y, Max.Y, ref near, ref far)
               && Slab(origin.Z, direction.Z, inverseDirection.Z, Min.Z, Max.Z, ref near, ref far);
    }

    private static bool Slab(float origin, float direction, float inverse, float min, float max, ref float near, ref float far)
    {
        // Near-zero components would overflow the inverse; such a ray runs along the slab.
        if (MathF.Abs(direction) < 1e-20f)
        {
            return origin >= min && origin <= max;
        }

        var t1 = (min - origin) * inverse;
        var t2 = (max - origin) * inverse;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        near = MathF.Max(near, t1);
        far = MathF.Min(far, t2);
        return near <= far;
    }
}
