using Embervale.Engine.Graphics;

namespace Embervale.Engine.Particles;

/// <summary>
/// One runtime's enabled particle systems. Before rendering, each frame, every system is advanced once and the
/// frame's <see cref="DrawList"/> is filled for all cameras. Systems join and leave in constant time (each keeps
/// its slot), and a steady frame allocates nothing.
/// </summary>
public sealed class ParticleRegistry : IFrameSystem, IRuntimeSystem
{
    private ParticleSystem?[] _systems = new ParticleSystem?[16];
    private EngineRuntime? _runtime;
    private int _count;

    public int Count => _count;

    /// <summary>The quads of the last frame, shared by every camera's view.</summary>
    public ParticleDrawList DrawList { get; } = new();

    /// <summary>The live particles one system may have under the runtime's current quality level.</summary>
    public int ParticleBudget => Budget(_runtime);

    /// <summary>The current runtime's registry.</summary>
    public static ParticleRegistry Current => EngineRuntime.Require("Particle systems").GetOrAddSystem<ParticleRegistry>();

    public void Added(EngineRuntime runtime) => _runtime = runtime;

    public void BeforeRender()
    {
        if (_runtime is null)
        {
            return;
        }

        Advance(_runtime.Time.DeltaTime, _runtime.Time.UnscaledDeltaTime);
        FillDrawList();
    }

    /// <summary>Advances every enabled, playing system by the frame's time (scaled or unscaled, as each asks).</summary>
    public void Advance(float deltaTime, float unscaledDeltaTime)
    {
        var budget = ParticleBudget;
        var systems = _systems;
        for (var i = 0; i < _count; i++)
        {
            systems[i]!.FrameAdvance(deltaTime, unscaledDeltaTime, budget);
        }
    }

    /// <summary>Fills <see cref="DrawList"/> with the quads of every enabled system.</summary>
    public void FillDrawList()
    {
        DrawList.Clear();
        var systems = _systems;
        for (var i = 0; i < _count; i++)
        {
            systems[i]!.Fill(DrawList);
        }
    }

    internal static int Budget(EngineRuntime? runtime)
        => runtime?.GetOrAddSystem<QualityState>().Current.maxParticles ?? int.MaxValue;

    internal void Register(ParticleSystem system)
    {
        if (system.RegistrySlot >= 0)
        {
            return;
        }

        if (_count == _systems.Length)
        {
            Array.Resize(ref _systems, _systems.Length * 2);
        }

        system.RegistrySlot = _count;
        _systems[_count++] = system;
    }

    internal void Unregister(ParticleSystem system)
    {
        var slot = system.RegistrySlot;
        if (slot < 0 || slot >= _count || !ReferenceEquals(_systems[slot], system))
        {
            return;
        }

        var last = --_count;
        var moved = _systems[last]!;
        _systems[slot] = moved;
        moved.RegistrySlot = slot;
        _systems[last] = null;
        system.RegistrySlot = -1;
    }
}
