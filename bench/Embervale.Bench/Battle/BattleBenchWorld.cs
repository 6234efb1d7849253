using System.Numerics;
using Embervale.Client.Core;
using Embervale.ContentBuilder;
using Embervale.Engine;
using Embervale.Engine.Animation;
using Embervale.Engine.Animation.Gltf;
using Gameplay.Entity;
using Gameplay.Entity.Components;
using Gameplay.Entity.Models;
using LuaManager;
using SimplePhysics;
using Host = LuaManager.LuaManager;

namespace Embervale.Bench.Battle;

/// <summary>
/// A battle of <see cref="Entities"/> entities on a headless engine: heroes on the left and monsters on the right
/// (the generated Hero and Monster models with their animators, posed headless), the entity registry, the physics
/// world and a started Lua host. Keys are 1..<see cref="Entities"/>; heroes take the odd ones.
/// </summary>
internal sealed class BattleBenchWorld : IDisposable
{
    public const int Entities = 200;
    public const float Radius = 0.5f;

    private readonly Host _lua;

    public BattleBenchWorld()
    {
        Host = HeadlessHost.Start();
        try
        {
            _ = GameContext.Of(Host.Runtime);
            Host.Runtime.AddSystem(new LogUtil(LogLevel.ERROR));
            var managers = new SceneObject("Managers");
            managers.SetActive(false);
            managers.AddComponent<EntityManager>();
            Physics = managers.AddComponent<SimplePhysicsLoop>();
            _lua = managers.AddComponent<Host>();
            managers.SetActive(true);
            _lua.Init();
            var models = new Dictionary<string, GltfModel>
            {
                ["Models/Hero.glb"] = GltfReader.Read(GeneratedModels.Make("hero", "Hero.glb"), "Models/Hero.glb"),
                ["Models/Monster.glb"] = GltfReader.Read(GeneratedModels.Make("monster", "Monster.glb"), "Models/Monster.glb"),
            };
            Host.Runtime.GetOrAddSystem<EntityModels>().Source = new GltfEntityModelSource((address, loaded) => loaded(models.GetValueOrDefault(address), () => { }));
            for (var key = 1; key <= Entities; key++)
            {
                Spawn(key);
            }

            Host.Step();
            foreach (var controller in Controllers)
            {
                if (controller.ViewComponent?.Prefab is { } prefab)
                {
                    Skins.AddRange(prefab.GetComponentsInChildren<SkinnedModelMesh>());
                }
            }
        }
        catch
        {
            Host.Dispose();
            throw;
        }
    }

    public HeadlessHost Host { get; }

    public SimplePhysicsLoop Physics { get; }

    public List<EntityController> Controllers { get; } = new();

    public LuaEnv Lua => _lua.luaEnv ?? throw new InvalidOperationException("The Lua host did not start.");

    public AnimationSystem Animation => AnimationSystem.Of(Host.Runtime);

    /// <summary>The skinned meshes of the loaded models, which skin on the CPU every frame.</summary>
    public List<SkinnedModelMesh> Skins { get; } = new();

    public static bool IsHero(int key) => key % 2 == 1;

    /// <summary>How many entities stand on screen with a model, for the benchmarks to check their world.</summary>
    public int ModelCount => Controllers.Count(c => c.ViewComponent?.Model?.GetComponent<Animator>() is not null);

    private void Spawn(int key)
    {
        var hero = IsHero(key);
        var rank = (key - 1) / 2;
        var obj = new SceneObject((hero ? "Hero" : "Monster") + key);
        obj.SetActive(false);
        // Ten ranks of ten on each side, twelve units apart: the two armies march into each other.
        obj.Transform.Position = new Vector3((hero ? -6f : 6f) + (hero ? -1f : 1f) * (rank / 10) * 1.2f, 0f, (rank % 10) * 1.2f - 5.4f);
        obj.AddComponent<SimpleRigidbody>();
        obj.AddComponent<MoveComponent>();
        obj.AddComponent<ViewComponent>();
        var controller = obj.AddComponent<EntityController>();
        obj.SetActive(true);
        controller.Setup(Radius, hero ? 3f : 2.5f, 1f, hero ? 0 : 1, key);
        controller.Activate();
        EntityTranslator.LoadModel(key, hero ? "Models/Hero.glb" : "Models/Monster.glb", null);
        EntityTranslator.Play(key, "Run", 0, 0f);
        Controllers.Add(controller);
    }

    public void Dispose()
    {
        try
        {
            using var scope = Host.Enter();
            if (_lua.luaEnv is not null)
            {
                var cleanup = Host.StartSequence(_lua.Cleanup());
                Host.StepUntil(() => cleanup.IsDone, 100);
            }
        }
        finally
        {
            Host.Dispose();
        }
    }
}
