namespace Embervale.Engine.Physics;

/// <summary>A sphere around the centre; under a non-uniform scale its radius follows the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (PhysicsInput.Finite(value, "Sphere radius"))
            {
                _radius = MathF.Abs(value);
                MarkChanged();
            }
        }
    }

    internal override ColliderShape ComputeWorldShape(Transform transform)
    {
        var s = transform.LossyScale;
        var scale = LargestAbs(LargestAbs(s.X, s.Y), s.Z);
        return ColliderShape.Sphere(transform.TransformPoint(Center), _radius * scale);
    }
}
