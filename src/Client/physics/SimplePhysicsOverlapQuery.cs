using System.Numerics;
using Embervale.Engine;
using Morvane.SimplePhysics.Scripts;

namespace SimplePhysics;

/// <summary>
/// The box query over one world, with buffers kept for the next query. A world belongs to one runtime and is
/// queried from its main thread, so one set of buffers per world serves every query without locking.
/// </summary>
internal sealed class SimplePhysicsOverlapQuery
{
    private readonly SimplePhysicsRaycast _raycast = new();
    private Vector3[] _positions = [];
    private SceneObject?[] _objects = [];
    private bool[] _output = [];

    /// <summary>The scene objects of <paramref name="bodies"/> whose centre is inside the box, in body order; null when none.</summary>
    public List<SceneObject>? Run(IReadOnlyList<SimpleRigidbody> bodies, Vector3 middlePoint, Vector3 halfExtend, Quaternion rotation,
        SimplePhysicsJobRunner runner)
    {
        var count = bodies.Count;
        if (count == 0)
        {
            return null;
        }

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

        _raycast.Set(middlePoint, halfExtend, rotation);
        _raycast.Run(_positions, _output, count, runner);

        List<SceneObject>? found = null;
        for (var i = 0; i < count; i++)
        {
            if (_output[i] && _objects[i] is { } sceneObject)
            {
                (found ??= new List<SceneObject>()).Add(sceneObject);
            }
        }
        // Do not keep objects alive through the buffers.
        Array.Clear(_objects, 0, count);
        return found;
    }

    private void EnsureCapacity(int count)
    {
        if (_positions.Length >= count)
        {
            return;
        }

        var size = Math.Max(count, _positions.Length * 2);
        _positions = new Vector3[size];
        _objects = new SceneObject?[size];
        _output = new bool[size];
    }
}
