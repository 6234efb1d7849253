using System.Numerics;
using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.Particles;

namespace Embervale.Bench.Particles;

/// <summary>
/// One frame of 10,000 live particles (ten systems of 1,000 under the high quality level's budget, gravity and
/// world space): the registry's update plus filling the frame's draw list, against a plain loop that only
/// integrates the positions of 10,000 structs (the baseline). Aim: at most four times the baseline, 0 B a frame.
/// </summary>
[MemoryDiagnoser]
public class ParticleUpdateBenchmark
{
    private const int Systems = 10;
    private const int PerSystem = 1000;
    private const float Delta = 1f / 60f;
    private readonly Body[] _bodies = new Body[Systems * PerSystem];
    private HeadlessHost _host = null!;
    private ParticleRegistry _registry = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        QualitySettings.SetLevel(1, true);
        for (var i = 0; i < Systems; i++)
        {
            var ps = new SceneObject("fx" + i).AddComponent<ParticleSystem>();
            ps.UseAutoRandomSeed = false;
            ps.RandomSeed = (uint)(i + 1);
            ps.Main.MaxParticles = PerSystem;
            // Long lives and a steady rate keep every system at its cap, so each frame replaces only a few.
            ps.Main.StartLifetime = MinMaxCurve.Between(1000f, 2000f);
            ps.Main.GravityModifier = 0.2f;
            ps.Main.SimulationSpace = SimulationSpace.World;
            ps.Emission.RateOverTime = 60f;
            ps.Stop(false, ParticleStopBehavior.StopEmittingAndClear);
            ps.Play(false);
            ps.Emit(PerSystem);
        }

        _registry = _host.Runtime.GetSystem<ParticleRegistry>()!;
        for (var i = 0; i < _bodies.Length; i++)
        {
            _bodies[i] = new Body { Velocity = new Vector3(i % 7, 1, i % 3) };
        }

        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public float PlainIntegration()
    {
        var bodies = _bodies;
        var fall = new Vector3(0, -9.81f * 0.2f * Delta, 0);
        for (var i = 0; i < bodies.Length; i++)
        {
            ref var b = ref bodies[i];
            b.Velocity += fall;
            b.Position += b.Velocity * Delta;
        }

        return bodies[^1].Position.Y;
    }

    [Benchmark]
    public int UpdateAndFillDrawList() => Frame();

    private int Frame()
    {
        using var scope = _host.Enter();
        _registry.Advance(Delta, Delta);
        _registry.FillDrawList();
        return _registry.DrawList.QuadCount;
    }

    private struct Body
    {
        public Vector3 Position;
        public Vector3 Velocity;
    }
}
