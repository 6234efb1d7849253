using System.Numerics;
using SimplePhysics;

namespace Embervale.Client.Tests.Physics;

/// <summary>A few bodies on the ground, stepped by the job one frame at a time.</summary>
internal sealed class StepFixture
{
    private readonly List<(SimpleRigidbodyStaticData Static, SimpleRigidbodyDynamicData Dynamic)> _bodies = [];
    private SimplePhysicsJob? _job;

    public bool DisableSleep { get; set; }
    public SimplePhysicsBoundData Bound { get; set; }

    public int Add(float x, float z, float radius, bool kinematic = false, int layer = 0, bool collision = true,
        Vector3 velocity = default, Vector3 rotation = default)
    {
        _bodies.Add((new SimpleRigidbodyStaticData(radius, kinematic, layer),
            new SimpleRigidbodyDynamicData(new Vector3(x, 0, z), velocity, rotation, collision)));
        return _bodies.Count - 1;
    }

    public SimplePhysicsJob Job => _job ?? throw new InvalidOperationException("Step first.");

    public Vector3 Position(int body) => Job.ResultPositions[body];

    /// <summary>The velocity the body moved with in the last step (dt is 1).</summary>
    public Vector3 Moved(int body) => Job.ResultPositions[body] - _bodies[body].Dynamic.position;

    public void SetVelocity(int body, Vector3 velocity) =>
        _bodies[body] = (_bodies[body].Static, _bodies[body].Dynamic with { transition = velocity });

    public void SetPosition(int body, float x, float z) =>
        _bodies[body] = (_bodies[body].Static, _bodies[body].Dynamic with { position = new Vector3(x, 0, z) });

    /// <summary>One step of one second, keeping the sleep flags of the previous step.</summary>
    public void Step(float deltaTime = 1f)
    {
        if (_job is null || _job.TotalCount != _bodies.Count)
        {
            _job = new SimplePhysicsJob();
            _job.Allocate(_bodies.Count);
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            _job.StaticData[i] = _bodies[i].Static;
            _job.DynamicData[i] = _bodies[i].Dynamic;
        }
        _job.DeltaTime = deltaTime;
        _job.DisableSleep = DisableSleep;
        _job.BoundData = Bound;
        // A few bodies are one batch, which the runner runs on the calling thread anyway; no runtime is needed.
        _job.RunOnCallingThread();
    }
}
