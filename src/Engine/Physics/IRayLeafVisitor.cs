namespace Embervale.Engine.Physics;

/// <summary>Visits the colliders whose boxes a ray crosses; returns the distance the walk may still reach.</summary>
internal interface IRayLeafVisitor
{
    float Visit(Collider collider, float maxDistance);
}
