using Embervale.Engine;
using Embervale.Engine.Diagnostics;

namespace Managers;

/// <summary>
/// The process's managed heap (in use and committed) and working set, with the CPU and GPU bytes of the live
/// textures and meshes the engine counts for the current runtime added to the first two.
/// </summary>
public sealed class ProcessMemoryStatistics : IMemoryStatistics
{
    public MemoryFigures Read()
    {
        var graphics = EngineRuntime.Current?.GetSystem<GraphicsMemory>()?.Snapshot().TotalBytes ?? 0;
        var heap = GC.GetGCMemoryInfo();
        var used = GC.GetTotalMemory(forceFullCollection: false);
        var reserved = Math.Max(heap.TotalCommittedBytes, used);
        return new MemoryFigures(used + graphics, reserved + graphics, Environment.WorkingSet);
    }
}
