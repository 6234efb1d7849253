using System.Numerics;
using Embervale.Engine;
using Morvane.SimplePhysics.Scripts;

namespace SimplePhysics;

/// <summary>Queries over the simple-physics world for the scripts.</summary>
public static class SimplePhysicsUtils
{
    // Queries run on the main thread one at a time, so one set of buffers serves them all.
    private static readonly SimplePhysicsRaycast Raycast = new();
    private static Vector3[] _positions = [];
    private static SceneObject?[] _objects = [];
    private static bool[] _output = [];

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
        if (loop is null)
            return null;
        var bodies = loop.Rigidbodies;
        var count = bodies.Count;
        if (count == 0)
            return null;
        EnsureCapacity(count);
        for (var i = 0; i < count; i++)
        {
            var body = bodies[i];
            if (EngineObject.IsAlive(body))
            {
                _positions[i] = body.Transform.Position;
                _objects[i] = body.SceneObject;
            }
            else
            {
                // A destroyed body counts as absent: NaN is inside no rectangle.
                _positions[i] = new Vector3(float.NaN);
                _objects[i] = null;
            }
        }
        Array.Clear(_output, 0, count);

        Raycast.Set(middlePoint, halfExtend, rotation);
        Raycast.Run(_positions, _output, count, SimplePhysicsJobRunner.Shared);

        List<SceneObject>? found = null;
        for (var i = 0; i < count; i++)
        {
            if (_output[i] && _objects[i] is { } sceneObject)
                (found ??= new List<SceneObject>()).Add(sceneObject);
        }
        // Do not keep objects alive through the buffers.
        Array.Clear(_objects, 0, count);
        return found;
    }

    private static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static void EnsureCapacity(int count)
    {
        if (_positions.Length >= count)
            return;
        var size = Math.Max(count, _positions.Length * 2);
        _positions = new Vector3[size];
        _objects = new SceneObject?[size];
        _output = new bool[size];
    }
}
