using System.Numerics;

namespace Embervale.Engine.Physics;

/// <summary>
/// A capsule around the centre along a local axis (<see cref="Direction"/> 0 = x, 1 = y, 2 = z): a cylinder of
/// <see cref="Radius"/> with half-sphere ends, <see cref="Height"/> long end to end. A height below twice the
/// radius makes a sphere. The axis's scale stretches the height; the larger of the other two scales the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            if (PhysicsInput.Finite(value, "Capsule radius"))
            {
                _radius = MathF.Abs(value);
                MarkChanged();
            }
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (PhysicsInput.Finite(value, "Capsule height"))
            {
                _height = MathF.Abs(value);
                MarkChanged();
            }
        }
    }

    /// <summary>The local axis the capsule runs along: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                EngineLog.Warning($"Capsule direction {value} refused: it is 0 (x), 1 (y) or 2 (z).");
                return;
            }

            _direction = value;
            MarkChanged();
        }
    }

    internal override ColliderShape ComputeWorldShape(Transform transform)
    {
        var s = Vector3.Abs(transform.LossyScale);
        var (localAxis, along, across) = _direction switch
        {
            0 => (Vector3.UnitX, s.X, MathF.Max(s.Y, s.Z)),
            2 => (Vector3.UnitZ, s.Z, MathF.Max(s.X, s.Y)),
            _ => (Vector3.UnitY, s.Y, MathF.Max(s.X, s.Z)),
        };
        var rotation = transform.Rotation;
        var radius = _radius * across;
        var height = MathF.Max(_height * along, 2f * radius);
        return ColliderShape.Capsule(transform.TransformPoint(Center), rotation, Vector3.Transform(localAxis, rotation), height * 0.5f - radius, radius);
    }
}
