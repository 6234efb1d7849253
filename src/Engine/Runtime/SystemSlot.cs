namespace Embervale.Engine;

/// <summary>
/// Gives every system type a fixed index into a runtime's system table, so reaching a system is one array read
/// instead of a dictionary lookup. The index is assigned once per type and never changes.
/// </summary>
internal static class SystemSlot
{
    private static int _count;

    internal static int Count => Volatile.Read(ref _count);

    internal static int Next() => Interlocked.Increment(ref _count) - 1;
}

/// <summary>The slot of one system type.</summary>
internal static class SystemSlot<T>
    where T : class
{
    internal static readonly int Index = SystemSlot.Next();
}
