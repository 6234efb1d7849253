using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaManager.Interop;

/// <summary>The allocator: counts the state's memory and refuses growth past the limit while a script runs.</summary>
public sealed unsafe partial class LuaStateGuard
{
    [UnmanagedCallersOnly]
    private static IntPtr Allocate(IntPtr data, IntPtr block, nuint oldSize, nuint newSize) =>
        Reallocate((LuaGuardBlock*)data, block, oldSize, newSize);

    private static IntPtr AllocateManaged(IntPtr data, IntPtr block, UIntPtr oldSize, UIntPtr newSize) =>
        Reallocate((LuaGuardBlock*)data, block, oldSize, newSize);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static IntPtr Reallocate(LuaGuardBlock* guard, IntPtr block, nuint oldSize, nuint newSize)
    {
        // Without a block, the old size is a type tag rather than a size.
        var old = block == IntPtr.Zero ? 0 : (long)oldSize;
        if (newSize == 0)
        {
            NativeMemory.Free((void*)block);
            guard->Used -= old;
            return IntPtr.Zero;
        }
        var growth = (long)newSize - old;
        if (growth > 0 && guard->ScriptRunning != 0 && guard->Limit > 0 && guard->Used + growth > guard->Limit)
        {
            return IntPtr.Zero;
        }
        var moved = NativeMemory.Realloc((void*)block, newSize);
        if (moved == null)
        {
            return IntPtr.Zero;
        }
        guard->Used += growth;
        return (IntPtr)moved;
    }
}
