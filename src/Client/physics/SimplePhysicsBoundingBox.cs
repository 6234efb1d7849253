using System.Numerics;
using Embervale.Engine;
using SimplePhysics;

namespace Morvane.SimplePhysics.Scripts;

/// <summary>
/// Sets the world's bounding area to a rectangle centred on this object: <see cref="size"/> x is the extent along
/// x, y the extent along z. Enabling it applies the area; disabling it switches the world's area off.
/// </summary>
public sealed class SimplePhysicsBoundingBox : Behaviour
{
    /// <summary>Extent along x, then extent along z.</summary>
    public Vector2 size;

    /// <summary>The area last computed from this object's position.</summary>
    public SimplePhysicsBoundData data;

    protected override void Awake() => data = AreaAt(Transform.Position);

    protected override void OnEnable() => SimplePhysicsLoop.Instance?.AddBounding(data);

    protected override void OnDisable()
    {
        // The world may be gone already at shutdown.
        SimplePhysicsLoop.InstanceOrNull?.RemoveBounding();
    }

    /// <summary>Recomputes the area from where the object stands now and applies it.</summary>
    public void RefreshBound()
    {
        data = AreaAt(Transform.Position);
        SimplePhysicsLoop.Instance?.AddBounding(data);
    }

    private SimplePhysicsBoundData AreaAt(Vector3 p) =>
        new(true, up: p.Z + size.Y / 2f, down: p.Z - size.Y / 2f, left: p.X - size.X / 2f, right: p.X + size.X / 2f);
}
