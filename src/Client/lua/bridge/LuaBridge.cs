using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Embervale.Engine;
using KeraLua;
using LuaManager.Interop;

namespace LuaManager;

/// <summary>
/// The binding between one Lua state and the host. Host objects are userdata (one metatable per host type) and the
/// same object always arrives as the same userdata, through a weak-valued cache; vectors, quaternions and colours
/// are stored in their userdata. Lua functions handed over as callbacks become delegates that compare equal when
/// made from the same function. Lua values the host keeps are registry references released by their owner, or by
/// <see cref="Tick"/> on the main thread once the host wrapper was dropped. The state's registry holds the way
/// back to the bridge (<see cref="LuaBridgeLink"/>), so bridges of different states share nothing.
/// </summary>
public sealed unsafe partial class LuaBridge : IDisposable
{
    // Userdata blocks of this bridge: [token: 8][type id: 4][slot: 4][value...]. The token is a per-process secret,
    // so a block is recognised by its length and first word alone, without a metatable look-up.
    private const int Header = 16;
    private static readonly long Token = System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue) * (long)int.MaxValue + Environment.ProcessId;

    private readonly LuaObjectSlots _objects = new();
    private readonly Dictionary<Type, LuaTypeBinding> _byType = new();
    private readonly Dictionary<Type, LuaTypeBinding> _viewByType = new();
    private readonly List<LuaTypeBinding?> _bindings = new() { null };
    private readonly Dictionary<long, WeakReference<LuaCallbackTarget>> _callbacks = new();
    private readonly ConcurrentQueue<int> _released = new();
    private readonly LuaTypeBinding?[] _valueBindings = new LuaTypeBinding?[LuaValueKind.Capacity];
    private readonly int _cacheRef;
    private readonly int _callbackCacheRef;
    private readonly int _preludeRef;
    private readonly int _tracebackRef;
    private readonly GCHandle _link;
    private long _nextCallback;
    private bool _disposed;

    private LuaBridge(Lua state, LuaExportRegistry exports, LuaErrors errors)
    {
        State = state;
        Exports = exports;
        Errors = errors;
        Main = state.Handle;
        LuaInterop.Install(state);

        _tracebackRef = RefGlobalPath("debug", "traceback");
        _preludeRef = LoadPrelude();
        _cacheRef = NewWeakTable("v");
        _callbackCacheRef = NewWeakTable("k");
        _link = LuaBridgeLink.Attach(Main, this);
    }

    /// <summary>The state (its main thread).</summary>
    public Lua State { get; }

    public LuaExportRegistry Exports { get; }

    /// <summary>Where the Lua errors caught in this state are reported.</summary>
    public LuaErrors Errors { get; }

    internal IntPtr Main { get; }

    internal int PreludeReference => _preludeRef;

    /// <summary>How many host objects Lua currently holds userdata for (read-only views of collections included).</summary>
    public int LiveObjectCount => _objects.Count;

    /// <summary>The host objects scripts hold, counted by type name (for leak checks; it allocates).</summary>
    public IReadOnlyDictionary<string, int> LiveObjectsByKind() => _objects.CountByKind();

    /// <summary>References waiting for the next <see cref="Tick"/>.</summary>
    public int PendingReleaseCount => _released.Count;

    /// <summary>
    /// Makes the bridge of <paramref name="state"/>: the state needs its base, package, coroutine and debug
    /// libraries open. Errors go to <paramref name="errors"/>, or to a sink of the bridge's own.
    /// </summary>
    public static LuaBridge Attach(Lua state, LuaExportRegistry? exports = null, LuaErrors? errors = null) =>
        new(state, exports ?? LuaExportRegistry.Default, errors ?? new LuaErrors());

    /// <summary>The bridge of the state (or one of its coroutines) <paramref name="l"/> belongs to.</summary>
    internal static LuaBridge Of(IntPtr l) => LuaBridgeLink.Find(l) ?? throw new InvalidOperationException("This Lua state has no host bridge.");

    /// <summary>The bridge of <paramref name="l"/>'s state, or null once it was disposed.</summary>
    internal static LuaBridge? TryOf(IntPtr l) => LuaBridgeLink.Find(l);

    internal static LuaBridge? Find(Lua state) => LuaBridgeLink.Find(state.Handle);

    // ---- housekeeping ----------------------------------------------------------------------------------------

    /// <summary>Releases the references whose host wrappers were dropped. Main thread only; returns how many.</summary>
    public int Tick()
    {
        if (_disposed)
        {
            return 0;
        }

        var count = 0;
        while (_released.TryDequeue(out var reference))
        {
            LuaApi.luaL_unref(Main, LuaApi.RegistryIndex, reference);
            count++;
        }
        // Runs every second of play with thousands of callbacks held: it walks them without allocating (removing
        // while walking a dictionary is allowed).
        foreach (var (id, weak) in _callbacks)
        {
            if (!weak.TryGetTarget(out _))
            {
                _callbacks.Remove(id);
            }
        }
        return count;
    }

    internal void QueueRelease(int reference)
    {
        if (!_disposed && reference > 0)
        {
            _released.Enqueue(reference);
        }
    }

    /// <summary>Releases a reference now when on the main thread, otherwise at the next tick.</summary>
    internal void Release(int reference)
    {
        if (_disposed || reference <= 0)
        {
            return;
        }

        if (MainThread.IsMainThread)
        {
            LuaApi.luaL_unref(Main, LuaApi.RegistryIndex, reference);
        }
        else
        {
            _released.Enqueue(reference);
        }
    }

    public bool IsDisposed => _disposed;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        LuaBridgeLink.Detach(State.Handle, _link);
        _released.Clear();
        _callbacks.Clear();
    }

    // ---- set-up ----------------------------------------------------------------------------------------------

    private int RefGlobalPath(string table, string field)
    {
        var l = Main;
        var top = LuaApi.lua_gettop(l);
        State.GetGlobal(table);
        if (LuaApi.lua_type(l, -1) != LuaApi.TTable)
        {
            LuaApi.lua_settop(l, top);
            throw new InvalidOperationException($"The Lua state has no '{table}' library; open it before attaching the bridge.");
        }
        LuaValues.PushString(l, field);
        LuaApi.lua_rawget(l, -2);
        var reference = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_settop(l, top);
        return reference;
    }

    private int LoadPrelude()
    {
        var l = Main;
        var top = LuaApi.lua_gettop(l);
        if (State.LoadString(LuaPrelude.Source, "=bridge") != LuaStatus.OK)
        {
            throw new InvalidOperationException("The bridge prelude failed to compile: " + State.ToString(-1));
        }

        LuaApi.lua_pushlightuserdata(l, LuaInterop.FailureSentinel);
        foreach (var name in new[] { "error", "tostring", "type", "select", "rawget" })
        {
            State.GetGlobal(name);
        }

        if (LuaApi.PCall(l, 6, 1, 0) != 0)
        {
            var message = State.ToString(-1);
            LuaApi.lua_settop(l, top);
            throw new InvalidOperationException("The bridge prelude failed to start: " + message);
        }
        var reference = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_settop(l, top);
        return reference;
    }

    private int NewWeakTable(string mode)
    {
        var l = Main;
        LuaApi.lua_createtable(l, 0, 0);
        LuaApi.lua_createtable(l, 0, 1);
        LuaValues.PushString(l, mode);
        SetField(l, LuaApi.lua_absindex(l, -2), "__mode");
        LuaApi.lua_setmetatable(l, -2);
        return LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }
}
