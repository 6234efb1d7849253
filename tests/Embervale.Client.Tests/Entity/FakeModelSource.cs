using Embervale.Engine;
using Gameplay.Entity.Models;

namespace Embervale.Client.Tests.Entity;

/// <summary>Model instances that arrive when the test says: each request waits until <see cref="Complete"/>.</summary>
internal sealed class FakeModelSource : IEntityModelSource
{
    private readonly Queue<(string Address, Transform Parent, Action<SceneObject?> Completed)> _pending = new();

    public List<string> Requested { get; } = new();

    public List<SceneObject> Made { get; } = new();

    public List<SceneObject> Released { get; } = new();

    /// <summary>Addresses that fail to instantiate.</summary>
    public HashSet<string> Missing { get; } = new();

    /// <summary>How a model's root is built; by default root → "Container" → the model (named after the address).</summary>
    public Func<string, Transform, SceneObject> Build { get; set; } = Standard;

    public int PendingCount => _pending.Count;

    public void Instantiate(string address, Transform parent, Action<SceneObject?> completed)
    {
        Requested.Add(address);
        _pending.Enqueue((address, parent, completed));
    }

    public void Release(SceneObject instance)
    {
        Released.Add(instance);
        EngineObject.DestroyImmediate(instance);
    }

    /// <summary>Finishes the oldest outstanding request.</summary>
    public SceneObject? Complete()
    {
        var (address, parent, completed) = _pending.Dequeue();
        SceneObject? instance = null;
        if (!Missing.Contains(address))
        {
            instance = Build(address, parent);
            Made.Add(instance);
        }

        completed(instance);
        return instance;
    }

    /// <summary>The objects made here that are neither released nor destroyed.</summary>
    public int LiveCount => Made.Count(m => !m.IsDestroyed);

    public static SceneObject Standard(string address, Transform parent)
    {
        var root = new SceneObject(address + " root");
        root.Transform.SetParent(parent, false);
        var container = new SceneObject("Container");
        container.Transform.SetParent(root.Transform, false);
        var model = new SceneObject(address);
        model.Transform.SetParent(container.Transform, false);
        model.Transform.LocalPosition = new System.Numerics.Vector3(5, 5, 5);
        return root;
    }
}
