using System.Numerics;

namespace Embervale.Engine.Physics;

/// <summary>
/// A collider's shape placed in the world: an oriented box (centre, rotation, half extents), a sphere (centre,
/// radius) or a capsule (the segment between <see cref="SegmentA"/> and <see cref="SegmentB"/>, swept by a radius).
/// </summary>
public readonly struct ColliderShape
{
    private ColliderShape(ColliderShapeKind kind, Vector3 center, Quaternion rotation, Vector3 halfExtents, float radius, Vector3 axis, float halfSegment)
    {
        Kind = kind;
        Center = center;
        Rotation = rotation;
        HalfExtents = halfExtents;
        Radius = radius;
        Axis = axis;
        HalfSegment = halfSegment;
    }

    public ColliderShapeKind Kind { get; }

    public Vector3 Center { get; }

    /// <summary>The box's orientation (identity for spheres; for capsules the transform's rotation).</summary>
    public Quaternion Rotation { get; }

    /// <summary>The box's half size along its own axes.</summary>
    public Vector3 HalfExtents { get; }

    /// <summary>Sphere or capsule radius.</summary>
    public float Radius { get; }

    /// <summary>The capsule's unit axis in world space.</summary>
    public Vector3 Axis { get; }

    /// <summary>Half the length of the capsule's inner segment (its height less the two end caps, halved).</summary>
    public float HalfSegment { get; }

    public Vector3 SegmentA => Center - Axis * HalfSegment;

    public Vector3 SegmentB => Center + Axis * HalfSegment;

    public static ColliderShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) =>
        new(ColliderShapeKind.Box, center, Quaternion.Normalize(rotation), Vector3.Abs(halfExtents), 0f, Vector3.UnitY, 0f);

    public static ColliderShape Sphere(Vector3 center, float radius) =>
        new(ColliderShapeKind.Sphere, center, Quaternion.Identity, Vector3.Zero, MathF.Abs(radius), Vector3.UnitY, 0f);

    /// <summary>A capsule around <paramref name="center"/> along the unit <paramref name="axis"/>.</summary>
    public static ColliderShape Capsule(Vector3 center, Quaternion rotation, Vector3 axis, float halfSegment, float radius) =>
        new(ColliderShapeKind.Capsule, center, rotation, Vector3.Zero, MathF.Abs(radius), Vector3.Normalize(axis), MathF.Max(0f, halfSegment));

    /// <summary>The smallest world-axis box around the shape.</summary>
    public Aabb Bounds
    {
        get
        {
            switch (Kind)
            {
                case ColliderShapeKind.Box:
                {
                    var m = Matrix4x4.CreateFromQuaternion(Rotation);
                    var h = HalfExtents;
                    var e = new Vector3(
                        MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                        MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                        MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
                    return new Aabb(Center - e, Center + e);
                }
                case ColliderShapeKind.Sphere:
                    return new Aabb(Center - new Vector3(Radius), Center + new Vector3(Radius));
                default:
                {
                    var a = SegmentA;
                    var b = SegmentB;
                    var r = new Vector3(Radius);
                    return new Aabb(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
                }
            }
        }
    }
}
