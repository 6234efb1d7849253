namespace Managers;

/// <summary>
/// The three memory statistics the run-time statistics report, in bytes: memory in use (managed heap plus the
/// engine's textures and meshes), memory reserved for it (committed heap plus the same graphics data) and what
/// the system counts for the process (its working set).
/// </summary>
public readonly record struct MemoryFigures(long TotalUsedBytes, long TotalReservedBytes, long SystemUsedBytes);
