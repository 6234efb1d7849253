using System.Numerics;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Physics;

/// <summary>
/// The physics queries of the current runtime's <see cref="CollisionWorld"/>, as call sites and scripts use them,
/// and the plane ray cast. Layer masks have one bit per layer; the default leaves out layer 2 ("Ignore Raycast").
/// </summary>
public static class PhysicsQuery
{
    public const int IgnoreRaycastLayer = 2;
    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = true) =>
        CollisionWorld.Current.Raycast(ray, out hit, maxDistance, layerMask, includeTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = true) =>
        CollisionWorld.Current.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>Whether the ray hits anything (no hit record).</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = true) =>
        CollisionWorld.Current.Raycast(ray, out _, maxDistance, layerMask, includeTriggers);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = true) =>
        CollisionWorld.Current.RaycastAll(ray, maxDistance, layerMask, includeTriggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = true) =>
        CollisionWorld.Current.RaycastAll(new Ray(origin, direction), maxDistance, layerMask, includeTriggers);

    /// <summary>The mask of the named layers (unknown names add nothing).</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = Layers.NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>
    /// Where the ray meets the plane: true with the distance along the (normalised) direction when it crosses in
    /// front of the origin. A ray parallel to the plane answers false with 0; one pointing away answers false with
    /// the negative distance behind its origin. A ray or plane that is not finite answers false with 0 and a warning.
    /// </summary>
    public static bool RaycastPlane(Plane plane, Ray ray, out float enter)
    {
        enter = 0f;
        if (!PhysicsInput.AcceptRay(ray, float.PositiveInfinity, out var direction))
        {
            return false;
        }

        if (!PhysicsInput.IsFinite(plane.Normal) || !float.IsFinite(plane.D) || plane.Normal.LengthSquared() <= 0f)
        {
            EngineLog.Warning("Plane ray cast refused: the plane is not finite.");
            return false;
        }

        var normal = Vector3.Normalize(plane.Normal);
        var d = plane.D / plane.Normal.Length();
        var along = Vector3.Dot(normal, direction);
        if (MathF.Abs(along) < 1e-7f)
        {
            return false;
        }

        enter = -(Vector3.Dot(normal, ray.Origin) + d) / along;
        return enter > 0f;
    }

    /// <summary>The distance along the ray at which it meets the plane, or 0 when it does not.</summary>
    public static float PlaneDistance(Plane plane, Ray ray) => RaycastPlane(plane, ray, out var enter) ? enter : 0f;
}
