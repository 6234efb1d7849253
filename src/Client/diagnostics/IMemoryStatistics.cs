namespace Managers;

/// <summary>Where the memory figures come from: the process and the engine's accounting, or a test's numbers.</summary>
public interface IMemoryStatistics
{
    /// <summary>The names of the figures, in the order of <see cref="MemoryFigures"/>, for listings.</summary>
    static readonly IReadOnlyList<string> Names = ["Total Used Memory", "Total Reserved Memory", "System Used Memory"];

    MemoryFigures Read();
}
