using System.Numerics;

namespace Embervale.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around the centre, turned and scaled with the transform.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>The box's full size in the object's local space (negative values count as positive).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (PhysicsInput.Finite(value, "Box size"))
            {
                _size = Vector3.Abs(value);
                MarkChanged();
            }
        }
    }

    internal override ColliderShape ComputeWorldShape(Transform transform)
    {
        var half = _size * Vector3.Abs(transform.LossyScale) * 0.5f;
        return ColliderShape.Box(transform.TransformPoint(Center), transform.Rotation, half);
    }
}
