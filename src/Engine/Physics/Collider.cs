using System.Numerics;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Physics;

/// <summary>
/// A shape on a scene object that ray casts, pointer events and triggers see. Its layer is the object's layer;
/// its shape follows the object's transform (position, rotation, scale). While enabled on an active object it
/// belongs to its runtime's <see cref="CollisionWorld"/>.
/// </summary>
public abstract class Collider : Behaviour
{
    private readonly Action _onTransformChanged;
    private Vector3 _center;
    private bool _isTrigger;
    private Transform? _watched;

    private protected Collider()
    {
        _onTransformChanged = MarkChanged;
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (PhysicsInput.Finite(value, "Collider centre"))
            {
                _center = value;
                MarkChanged();
            }
        }
    }

    /// <summary>A trigger reports objects entering and leaving it; ray casts see it unless they leave triggers out.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    public int Layer => SceneObject.Layer;

    /// <summary>The world the collider belongs to while enabled, else null.</summary>
    public CollisionWorld? World { get; private set; }

    /// <summary>The shape in world space as the transform stands now.</summary>
    public ColliderShape WorldShape => ComputeWorldShape(Transform);

    public Aabb WorldBounds => WorldShape.Bounds;

    internal int WorldIndex { get; set; } = -1;

    internal AabbTreeNode? Proxy { get; set; }

    internal bool QueuedForSync { get; set; }

    /// <summary>The shape as of the world's last synchronisation (what queries test against).</summary>
    internal ColliderShape SyncedShape { get; set; }

    /// <summary>Casts a ray against this collider alone, whatever its layer, trigger flag or enabled state.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        if (!PhysicsInput.AcceptRay(ray, maxDistance, out var direction))
        {
            hit = default;
            return false;
        }

        var shape = WorldShape;
        if (ShapeRaycast.Raycast(shape, ray.Origin, direction, maxDistance, out var distance, out var normal))
        {
            hit = new RaycastHit(ray.Origin + direction * distance, normal, distance, this);
            return true;
        }

        hit = default;
        return false;
    }

    internal abstract ColliderShape ComputeWorldShape(Transform transform);

    protected sealed override void OnEnable()
    {
        _watched = Transform;
        _watched.WorldChanged += _onTransformChanged;
        World = EngineRuntime.Require("Colliders").GetOrAddSystem<CollisionWorld>();
        World.Add(this);
    }

    protected sealed override void OnDisable()
    {
        if (_watched is not null)
        {
            _watched.WorldChanged -= _onTransformChanged;
            _watched = null;
        }

        World?.Remove(this);
        World = null;
    }

    /// <summary>Tells the world the shape changed (a size, a radius, the transform); it is refreshed before the next query.</summary>
    private protected void MarkChanged() => World?.MarkChanged(this);

    private protected static float LargestAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
