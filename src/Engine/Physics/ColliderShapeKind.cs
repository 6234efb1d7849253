/*
 * Selects how ColliderShape computes its bounds, where any unlisted value is handled as a capsule.
 */
namespace Embervale.Engine.Physics;

public enum ColliderShapeKind
{
    Box,
    Sphere,
    Capsule,
}
