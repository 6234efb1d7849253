using System.Numerics;
using Embervale.Engine;

namespace SimplePhysics;

/// <summary>Queries over the simple-physics world for the scripts.</summary>
public static class SimplePhysicsUtils
{
    /// <summary>
    /// The scene objects of the bodies whose centre lies inside the rectangle around <paramref name="middlePoint"/>
    /// with half extents x and z of <paramref name="halfExtend"/>, turned by <paramref name="rotation"/>; nothing
    /// (null) when no body is inside. Heights of the middle point and the half extents are not used. Radii, layers
    /// and collision switches play no part.
    /// </summary>
    public static List<SceneObject>? OverlapBox(Vector3 middlePoint, Vector3 halfExtend, Quaternion rotation)
    {
        if (!float.IsFinite(middlePoint.X) || !float.IsFinite(middlePoint.Z) || !float.IsFinite(halfExtend.X)
            || !float.IsFinite(halfExtend.Z) || !IsFinite(rotation))
        {
            LogUtil.Instance.Warning(
                $"OverlapBox({middlePoint}, {halfExtend}, {rotation}) refused: the middle point, half extents and rotation must be finite. Check the skill area passed in.");
            return null;
        }
        var loop = SimplePhysicsLoop.Instance;
        if (loop is null || loop.Rigidbodies.Count == 0)
        {
            return null;
        }

        return loop.OverlapQuery.Run(loop.Rigidbodies, middlePoint, halfExtend, rotation, SimplePhysicsWorkers.Current);
    }

    private static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
