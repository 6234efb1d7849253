using Managers;

namespace Embervale.Client.Tests.Diagnostics;

/// <summary>Memory figures a test sets.</summary>
internal sealed class FixedMemoryStatistics : IMemoryStatistics
{
    public MemoryFigures Figures { get; set; }

    public MemoryFigures Read() => Figures;
}
