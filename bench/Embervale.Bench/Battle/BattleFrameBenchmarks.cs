using BenchmarkDotNet.Attributes;
using Gameplay.Entity;
using LuaManager;

namespace Embervale.Bench.Battle;

/// <summary>
/// The host's side of one battle frame with 200 entities, whole and in parts, against the whole frame: the
/// translator calls a battle script makes (each entity picks the nearest of <see cref="Candidates"/> foes, follows
/// it, faces it and switches between its run and attack clips), the engine frame (movement ticks, physics step,
/// animators posing the models), and each of those three alone. The Allocated column must read 0 B for every
/// host row once warmed up. The last row runs the same picking as a Lua script through the exported translator,
/// to say what the script side costs next to the host's frame.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBenchmarks
{
    public const int Candidates = 16;

    private const float Delta = 1f / 60f;
    private const float AttackRange = 1.5f;
    private const int FramesPerShift = 120;
    private const int Side = BattleBenchWorld.Entities / 2;

    // The same picking as ScriptPicking below, as a battle script would write it.
    private const string Script = """
        local T = Gameplay.Entity.EntityTranslator
        local entities, side, candidates, range, shiftEvery = ...
        local target, attacking, frame = {}, {}, 0
        function PickTargets()
          frame = frame + 1
          local shift = frame // shiftEvery
          for key = 1, entities do
            local rank = (key - 1) // 2
            local foeSide = (key % 2 == 1) and 2 or 1
            local best, bestDistance = -1, math.huge
            for j = 0, candidates - 1 do
              local foe = ((rank + j * 7 + shift) % side) * 2 + foeSide
              local d = T.CalculateDistance(key, foe, 0.5, 0.5)
              if d < bestDistance then best, bestDistance = foe, d end
            end
            if target[key] ~= best then
              T.SetTarget(key, best, range)
              target[key] = best
            end
            local inRange = T.IsTargetInRange(key)
            if inRange ~= (attacking[key] or false) then
              T.Play(key, inRange and "Attack" or "Run", 0, 0)
              attacking[key] = inRange
            end
            if inRange then T.FaceTarget(key, best) end
          end
        end
        """;

    private readonly int[] _target = new int[BattleBenchWorld.Entities + 1];
    private readonly bool[] _attacking = new bool[BattleBenchWorld.Entities + 1];
    private BattleBenchWorld _world = null!;
    private LuaFunctionHandle _pickTargets = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new BattleBenchWorld();
        using var scope = _world.Host.Enter();
        if (!_world.Lua.DoString($"return (function(...) {Script} end)({BattleBenchWorld.Entities}, {Side}, {Candidates}, {AttackRange}, {FramesPerShift})", "battle"))
        {
            throw new InvalidOperationException("The battle script failed to load.");
        }

        _pickTargets = _world.Lua.GetGlobal("PickTargets") as LuaFunctionHandle
            ?? throw new InvalidOperationException("The battle script has no PickTargets.");
        var models = _world.ModelCount;
        if (models != BattleBenchWorld.Entities)
        {
            throw new InvalidOperationException($"{models} of {BattleBenchWorld.Entities} entities have a posed model.");
        }

        // Warm up: the armies meet, and every pool, table and cache has its size.
        for (var i = 0; i < 600; i++)
        {
            WholeFrame();
            _pickTargets.Call("PickTargets");
        }

        var attacking = _attacking.Count(a => a);
        Console.WriteLine($"// Battle: {BattleBenchWorld.Entities} entities with models, {attacking} attacking after the warm-up, {_world.Animation.Count} animators, {_world.Skins.Count} skinned meshes.");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true, Description = "whole frame: script calls + engine frame")]
    public int WholeFrame()
    {
        using var scope = _world.Host.Enter();
        ScriptPicking();
        _world.Host.Step(Delta);
        return _frame;
    }

    [Benchmark(Description = "translator calls a script makes")]
    public int TranslatorCalls()
    {
        using var scope = _world.Host.Enter();
        ScriptPicking();
        return _frame;
    }

    [Benchmark(Description = "engine frame (ticks, physics, views)")]
    public int EngineFrame()
    {
        using var scope = _world.Host.Enter();
        _world.Host.Step(Delta);
        return _frame;
    }

    [Benchmark(Description = "movement ticks")]
    public int MovementTicks()
    {
        using var scope = _world.Host.Enter();
        var controllers = _world.Controllers;
        for (var i = 0; i < controllers.Count; i++)
        {
            controllers[i].MoveComponent!.Tick();
        }

        return controllers.Count;
    }

    [Benchmark(Description = "physics step")]
    public int PhysicsStep()
    {
        using var scope = _world.Host.Enter();
        _world.Physics.Step(Delta);
        return _world.Physics.Rigidbodies.Count;
    }

    [Benchmark(Description = "view updates (animators pose, meshes skin)")]
    public int ViewUpdates()
    {
        using var scope = _world.Host.Enter();
        _world.Animation.Tick(Delta, Delta);
        var skins = _world.Skins;
        for (var i = 0; i < skins.Count; i++)
        {
            skins[i].UpdateSkin();
        }

        return skins.Count;
    }

    [Benchmark(Description = "the same picking as a Lua script")]
    public int LuaScriptPicking()
    {
        using var scope = _world.Host.Enter();
        _pickTargets.Call("PickTargets");
        return _frame;
    }

    /// <summary>What the script does, written against the translator on the host: the script's calls without the script.</summary>
    private void ScriptPicking()
    {
        _frame++;
        var shift = _frame / FramesPerShift;
        for (var key = 1; key <= BattleBenchWorld.Entities; key++)
        {
            var rank = (key - 1) / 2;
            var foeSide = BattleBenchWorld.IsHero(key) ? 2 : 1;
            var best = -1;
            var bestDistance = float.MaxValue;
            for (var j = 0; j < Candidates; j++)
            {
                var foe = ((rank + j * 7 + shift) % Side) * 2 + foeSide;
                var d = EntityTranslator.CalculateDistance(key, foe, BattleBenchWorld.Radius, BattleBenchWorld.Radius);
                if (d < bestDistance)
                {
                    (best, bestDistance) = (foe, d);
                }
            }

            if (_target[key] != best)
            {
                EntityTranslator.SetTarget(key, best, AttackRange);
                _target[key] = best;
            }

            var inRange = EntityTranslator.IsTargetInRange(key);
            if (inRange != _attacking[key])
            {
                EntityTranslator.Play(key, inRange ? "Attack" : "Run", 0, 0f);
                _attacking[key] = inRange;
            }

            if (inRange)
            {
                EntityTranslator.FaceTarget(key, best);
            }
        }
    }
}
