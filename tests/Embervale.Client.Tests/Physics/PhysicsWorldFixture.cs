/*
 * Starts a headless engine holding one SimplePhysicsLoop and lets physics tests add bodies,
 * advance frames and read logged warnings. The constructor brings up the host and then the world,
 * Body places bodies in it, and Frame steps the host. Dispose has to run, because the warning
 * handler hangs on a static event that would otherwise keep calling this fixture.
 */
using System.Numerics;
using Embervale.Engine;
using SimplePhysics;

namespace Embervale.Client.Tests.Physics;

/// <summary>A headless engine with the world on a managers object, and helpers to place bodies.</summary>
internal sealed class PhysicsWorldFixture : IDisposable
{
    private readonly List<string> _warnings = [];

    public PhysicsWorldFixture(bool autoSimulation = true, bool disableSleep = false)
    {
        Host = HeadlessHost.Start();
        EngineLog.MessageReceived += Capture;
        Managers = new SceneObject("Managers");
        // The object stays inactive while the component is added and its flags are set, so both
        // flags hold their values before activation.
        Managers.SetActive(false);
        Loop = Managers.AddComponent<SimplePhysicsLoop>();
        Loop.autoSimulation = autoSimulation;
        Loop.disableSleep = disableSleep;
        Managers.SetActive(true);
    }

    public HeadlessHost Host { get; }

    public SceneObject Managers { get; }

    public SimplePhysicsLoop Loop { get; }

    public IReadOnlyList<string> Warnings => _warnings;

    public SimpleRigidbody Body(float x, float z, float radius = 0.5f, bool kinematic = false, int layer = 0,
        bool activate = true, float y = 0f)
    {
        // Names can repeat, since a body that leaves lowers the count.
        var entity = new SceneObject("Body" + Loop.Rigidbodies.Count);
        entity.Transform.Position = new Vector3(x, y, z);
        var body = entity.AddComponent<SimpleRigidbody>();
        body.staticData = new SimpleRigidbodyStaticData(radius, kinematic, layer);
        if (activate)
        {
            body.Activate();
        }

        return body;
    }

    /// <summary>One frame of one second, so velocities read as distances.</summary>
    public void Frame(float delta = 1f) => Host.Step(delta);

    private void Capture(string message, string stack, LogKind kind)
    {
        if (kind == LogKind.Warning)
        {
            _warnings.Add(message);
        }
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= Capture;
        Host.Dispose();
    }
}
