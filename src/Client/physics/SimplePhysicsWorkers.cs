using Embervale.Engine;

namespace SimplePhysics;

/// <summary>
/// The physics worker threads of one runtime: one per extra core, started on the first job that needs them and
/// stopped with the runtime.
/// </summary>
internal sealed class SimplePhysicsWorkers : IDisposable
{
    private SimplePhysicsJobRunner? _runner;

    /// <summary>One worker per core beside the calling thread, at most 31.</summary>
    public static int DefaultWorkerCount => Math.Clamp(Environment.ProcessorCount - 1, 0, 31);

    /// <summary>The runner of the current runtime.</summary>
    public static SimplePhysicsJobRunner Current =>
        EngineRuntime.Require("The physics job").GetOrAddSystem<SimplePhysicsWorkers>().Runner;

    public SimplePhysicsJobRunner Runner => _runner ??= new SimplePhysicsJobRunner(DefaultWorkerCount);

    public void Dispose()
    {
        _runner?.Dispose();
        _runner = null;
    }
}
