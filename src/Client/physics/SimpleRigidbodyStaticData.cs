namespace SimplePhysics;

/// <summary>
/// A body's shape and collision class. Copied into the job arrays only when they are rebuilt, so a change made
/// while the body is simulated shows after the next join, leave or forced rebuild.
/// </summary>
public struct SimpleRigidbodyStaticData
{
    /// <summary>Circle radius on the ground plane; a body collides only when it is positive and finite.</summary>
    public float radius;

    /// <summary>True: other bodies cannot push it.</summary>
    public bool kinematic;

    /// <summary>Only bodies with equal layers collide.</summary>
    public int layer;

    public SimpleRigidbodyStaticData(float radius, bool kinematic, int layer)
    {
        this.radius = radius;
        this.kinematic = kinematic;
        this.layer = layer;
    }

    /// <summary>Zero, negative, NaN or infinite radii would turn the push ratio into NaN positions.</summary>
    internal readonly bool HasCollidableRadius => radius > 0f && float.IsFinite(radius);
}
