namespace Embervale.Engine.Physics;

/// <summary>Visits the colliders whose boxes overlap a query box.</summary>
internal interface IBoxLeafVisitor
{
    void Visit(Collider collider);
}
