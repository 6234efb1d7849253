using System.Numerics;
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Gameplay.Common.ObjectMapper;
using Gameplay.Entity;
using Gameplay.Entity.Components;
using Gameplay.Entity.Models;
using SimplePhysics;

namespace Embervale.Client.Tests.Entity;

/// <summary>A test's battle ground: a managers object with the registry and the physics world, and entity factories.</summary>
internal sealed class EntityWorld : IDisposable
{
    private readonly ClientTestWorld _world = new();

    public EntityWorld()
    {
        Log = new LogCapture();
        Managers = new SceneObject("Managers");
        Managers.SetActive(false);
        Registry = Managers.AddComponent<EntityManager>();
        Physics = Managers.AddComponent<SimplePhysicsLoop>();
        Managers.SetActive(true);
        Models = new FakeModelSource();
        _world.Runtime.GetOrAddSystem<EntityModels>().Source = Models;
        GameObjectMapper.Clear();
    }

    public EngineRuntime Runtime => _world.Runtime;

    public LogCapture Log { get; }

    public SceneObject Managers { get; }

    public EntityManager Registry { get; }

    public SimplePhysicsLoop Physics { get; }

    public FakeModelSource Models { get; }

    /// <summary>An entity object as its template builds it, not yet set up.</summary>
    public EntityController Make(string name = "Entity", float x = 0f, float z = 0f)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(x, 0f, z);
        obj.AddComponent<SimpleRigidbody>();
        obj.AddComponent<MoveComponent>();
        obj.AddComponent<ViewComponent>();
        var controller = obj.AddComponent<EntityController>();
        obj.SetActive(true);
        return controller;
    }

    /// <summary>An entity set up under <paramref name="key"/> and in the simulation.</summary>
    public EntityController Spawn(int key, float x = 0f, float z = 0f, float speed = 1f, float radius = 0.5f, int layer = 0)
    {
        var entity = Make("Entity" + key, x, z);
        entity.Setup(radius, speed, 1f, layer, key);
        entity.Activate();
        return entity;
    }

    /// <summary>One frame of <paramref name="delta"/> seconds (movement ticks, then the physics step, in component order).</summary>
    public void Frame(float delta = 1f) => _world.Host.Step(delta);

    public void Dispose()
    {
        Log.Dispose();
        _world.Dispose();
    }
}
