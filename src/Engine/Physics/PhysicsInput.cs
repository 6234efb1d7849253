using System.Numerics;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Physics;

/// <summary>
/// The checks on values handed to physics: a ray needs a finite origin and a finite, non-zero direction; a
/// distance is a number not below 0 (+∞ means no limit and is the default). Refusals are logged as warnings.
/// </summary>
internal static class PhysicsInput
{
    public static bool AcceptRay(Ray ray, float maxDistance, out Vector3 unitDirection)
    {
        unitDirection = Vector3.Zero;
        if (!IsFinite(ray.Origin) || !IsFinite(ray.Direction))
        {
            EngineLog.Warning($"Ray cast refused: the ray {ray.Origin} → {ray.Direction} is not finite.");
            return false;
        }

        if (float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            EngineLog.Warning($"Ray cast refused: the maximum distance {maxDistance} is not a distance.");
            return false;
        }

        var length = ray.Direction.Length();
        if (!(length > 1e-12f) || float.IsInfinity(length))
        {
            EngineLog.Warning("Ray cast refused: the ray has no direction.");
            return false;
        }

        unitDirection = ray.Direction / length;
        return true;
    }

    public static bool Finite(Vector3 value, string what)
    {
        if (IsFinite(value))
        {
            return true;
        }

        EngineLog.Warning($"{what} {value} refused: not a finite value.");
        return false;
    }

    public static bool Finite(float value, string what)
    {
        if (float.IsFinite(value))
        {
            return true;
        }

        EngineLog.Warning($"{what} {value} refused: not a finite value.");
        return false;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
