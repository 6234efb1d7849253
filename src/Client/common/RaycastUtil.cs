using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.Physics;

namespace Common;

/// <summary>The ray casts the scripts use: against a plane, and against the colliders of the current runtime's world.</summary>
public static class RaycastUtil
{
    /// <summary>The distance along the ray at which it meets the plane, or 0 when it does not meet it in front of its origin.</summary>
    public static float Raycast(Plane plane, Ray ray) => PhysicsQuery.PlaneDistance(plane, ray);

    public static bool RaycastWithHitInfo(Ray ray, out RaycastHit hit, float maxDistance, int layerMask) =>
        PhysicsQuery.Raycast(ray, out hit, maxDistance, layerMask);

    public static bool RaycastWithHitInfoFromPos(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask) =>
        PhysicsQuery.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>Every hit along the ray within the distance, nearest first.</summary>
    public static RaycastHit[] RaycastAllWithHitInfoFromPos(Ray ray, float maxDistance, int layerMask) =>
        PhysicsQuery.RaycastAll(ray, maxDistance, layerMask);
}
