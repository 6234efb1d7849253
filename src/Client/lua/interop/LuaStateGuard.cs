using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace LuaManager.Interop;

/// <summary>
/// Keeps a script from taking the host down with it. It owns the state's allocator, which refuses growth past a
/// memory limit while Lua code runs (the script gets Lua's "not enough memory" error), and an instruction-count
/// hook that ends a host-to-script call running longer than its time budget with a script error. It also counts
/// the host-to-script calls in progress, so whoever would close the state knows when Lua is running on it.
/// <para>
/// A managed hook may not raise (a long jump across managed frames takes the process down), so an expired call
/// is ended by Lua itself: the hook of the running thread becomes the native <c>lua_error</c>, run before each
/// instruction, until the outermost call returns and the hooks are put back. A script's <c>pcall</c> cannot
/// catch its way out, since every instruction after it fails again.
/// </para>
/// </summary>
public sealed unsafe partial class LuaStateGuard : IDisposable
{
    private const string Library = "lua54";
    private const int MaskCount = 1 << 3;

    private static readonly IntPtr Allocator = (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate;
    private static readonly IntPtr CountHookFunction = (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, void>)&CountHook;
    private static readonly IntPtr RaiseHookFunction = NativeLibrary.GetExport(
        NativeLibrary.Load(Library, typeof(Lua).Assembly, null), "lua_error");

    // The state is made through KeraLua (which keeps its wrapper in the state's extra space); only the first few
    // allocations go through this delegate before the unmanaged entry takes over.
    private static readonly LuaAlloc CreationAllocator = AllocateManaged;

    private readonly LuaGuardBlock* _block;
    private readonly GCHandle _self;
    private readonly List<(IntPtr Thread, int Anchor)> _armed = new();
    private TimeProvider _clock = TimeProvider.System;
    private TimeSpan? _budget;
    private int _hookInterval = 1000;
    private IntPtr _main;
    private long _callStart;
    private bool _callTimed;
    private long _looseStart;
    private bool _looseTiming;
    private bool _disposed;

    private LuaStateGuard()
    {
        _block = (LuaGuardBlock*)NativeMemory.AllocZeroed((nuint)sizeof(LuaGuardBlock));
        _self = GCHandle.Alloc(this);
        _block->Owner = GCHandle.ToIntPtr(_self);
    }

    /// <summary>Bytes the state holds.</summary>
    public long MemoryUsed => _disposed ? 0 : _block->Used;

    /// <summary>The most the state may hold while a script runs (0: no limit). The host itself is never refused.</summary>
    public long MemoryLimit
    {
        get => _disposed ? 0 : _block->Limit;
        set
        {
            if (!_disposed)
            {
                _block->Limit = Math.Max(0, value);
            }
        }
    }

    /// <summary>Whether a host-to-script call is in progress on the state.</summary>
    public bool IsRunning => !_disposed && _block->Depth > 0;

    /// <summary>Whether the call in progress (or the last one) ran over its time budget.</summary>
    public bool BudgetExpired { get; private set; }

    /// <summary>The script error an expired call ends with: the budget and where the script was, with traceback.</summary>
    public string? BudgetError { get; private set; }

    /// <summary>The time budget of one host-to-script call; null for none (no hook at all).</summary>
    public TimeSpan? CallBudget => _budget;

    /// <summary>
    /// Makes a state (standard libraries open) whose memory and call time this guard watches. Nothing is
    /// limited until <see cref="MemoryLimit"/> or <see cref="SetCallBudget"/> says so.
    /// </summary>
    public static Lua NewState(out LuaStateGuard guard)
    {
        var made = new LuaStateGuard();
        Lua state;
        try
        {
            state = new Lua(CreationAllocator, (IntPtr)made._block);
        }
        catch
        {
            made.Dispose();
            throw;
        }
        made._main = state.Handle;
        lua_setallocf(state.Handle, Allocator, (IntPtr)made._block);
        state.OpenLibs();
        guard = made;
        return state;
    }

    /// <summary>
    /// Sets the time one host-to-script call may take, checked every <paramref name="interval"/> instructions on
    /// <paramref name="clock"/> (the system clock by default) and counted from the call's first check; null takes
    /// the hook away. Set it between calls.
    /// </summary>
    public void SetCallBudget(TimeSpan? budget, TimeProvider? clock = null, int interval = 1000)
    {
        if (_disposed || _block->Depth > 0)
        {
            throw new InvalidOperationException("The call budget is set between calls on an open state.");
        }
        _budget = budget;
        _clock = clock ?? TimeProvider.System;
        _hookInterval = Math.Max(1, interval);
        lua_sethook(_main, budget is null ? IntPtr.Zero : CountHookFunction, budget is null ? 0 : MaskCount, _hookInterval);
    }

    /// <summary>The guard of the state <paramref name="l"/> (any of its threads) belongs to, or null for a state made elsewhere.</summary>
    public static LuaStateGuard? Of(IntPtr l)
    {
        var block = BlockOf(l);
        return block == null ? null : GCHandle.FromIntPtr(block->Owner).Target as LuaStateGuard;
    }

    /// <summary>
    /// Stores <paramref name="handle"/> (a GC handle, or zero to clear it) as the state's link to its binding;
    /// false for a state made elsewhere, which has no block to hold it.
    /// </summary>
    public static bool TrySetLink(IntPtr l, IntPtr handle)
    {
        var block = BlockOf(l);
        if (block == null)
        {
            return false;
        }
        block->Link = handle;
        return true;
    }

    /// <summary>The handle stored by <see cref="TrySetLink"/> for the state <paramref name="l"/> belongs to; zero when none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr LinkOf(IntPtr l)
    {
        var block = BlockOf(l);
        return block == null ? IntPtr.Zero : block->Link;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static LuaGuardBlock* BlockOf(IntPtr l)
    {
        IntPtr data;
        return lua_getallocf(l, &data) == Allocator ? (LuaGuardBlock*)data : null;
    }

    // ---- call boundaries -------------------------------------------------------------------------------------

    /// <summary>
    /// <c>lua_pcall</c> as a host-to-script call: counted, timed from the outermost one, with the memory limit in
    /// force while the script runs, and the budget error as the message of a call that ran over.
    /// </summary>
    public static int PCall(IntPtr l, int arguments, int results, int handler)
    {
        var block = BlockOf(l);
        if (block == null)
        {
            return lua_pcallk(l, arguments, results, handler, IntPtr.Zero, IntPtr.Zero);
        }
        var guard = (LuaStateGuard)GCHandle.FromIntPtr(block->Owner).Target!;
        var running = block->ScriptRunning;
        if (block->Depth++ == 0)
        {
            guard.BeginCall();
        }
        block->ScriptRunning = 1;
        int status;
        try
        {
            status = lua_pcallk(l, arguments, results, handler, IntPtr.Zero, IntPtr.Zero);
        }
        finally
        {
            block->ScriptRunning = running;
            block->Depth--;
        }
        if (status != 0 && guard.BudgetExpired && guard.BudgetError is { } message)
        {
            LuaApi.Pop(l, 1);
            LuaValues.PushString(l, message);
        }
        if (block->Depth == 0)
        {
            guard.EndCall();
        }
        return status;
    }

    /// <summary>Marks the host as the innermost frame (a callback); dispose the scope when it returns to Lua.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static HostScope EnterHost(IntPtr l)
    {
        var block = BlockOf(l);
        if (block == null)
        {
            return default;
        }
        var running = block->ScriptRunning;
        block->ScriptRunning = 0;
        return new HostScope(block, running);
    }

    /// <summary>Puts back the frame kind a callback found when it returns.</summary>
    public readonly ref struct HostScope
    {
        private readonly LuaGuardBlock* _block;
        private readonly int _running;

        internal HostScope(LuaGuardBlock* block, int running)
        {
            _block = block;
            _running = running;
        }

        public void Dispose()
        {
            if (_block != null)
            {
                _block->ScriptRunning = _running;
            }
        }
    }

    private void EndCall()
    {
        Disarm();
        _looseTiming = false;
    }

    // Runs on every outermost host-to-script call, so it only writes fields: the call's clock starts at its first
    // budget check (1,000 instructions in), which a budget of seconds does not notice, and a call too short to reach
    // a check never reads the clock at all.
    private void BeginCall()
    {
        if (_armed.Count > 0)
        {
            Disarm();
        }
        BudgetExpired = false;
        BudgetError = null;
        _looseTiming = false;
        _callTimed = false;
    }

    /// <summary>Frees the guard's own memory; only after its state was closed (closing still allocates through it).</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _armed.Clear();
        _self.Free();
        NativeMemory.Free(_block);
    }

    // ---- native entry points ---------------------------------------------------------------------------------

    [LibraryImport(Library), SuppressGCTransition]
    private static partial IntPtr lua_getallocf(IntPtr l, IntPtr* data);

    [LibraryImport(Library)]
    private static partial void lua_setallocf(IntPtr l, IntPtr allocator, IntPtr data);

    [LibraryImport(Library)]
    private static partial void lua_sethook(IntPtr l, IntPtr hook, int mask, int count);

    [LibraryImport(Library)]
    private static partial int lua_pushthread(IntPtr l);

    [LibraryImport(Library)]
    private static partial void luaL_traceback(IntPtr l, IntPtr thread, [MarshalAs(UnmanagedType.LPUTF8Str)] string message, int level);

    [LibraryImport(Library)]
    private static partial int lua_pcallk(IntPtr l, int arguments, int results, int handler, IntPtr context, IntPtr continuation);
}
