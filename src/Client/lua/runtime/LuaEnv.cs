using System.Text;
using Embervale.Engine;
using KeraLua;
using LuaManager.Interop;
using LuaManager.Modules;

namespace LuaManager;

/// <summary>
/// The game's Lua state (Lua 5.4; scripts keep to what 5.3 and 5.4 share) with its bridge, the built-in modules
/// "pb", "rapidjson" and "zlib", the sandbox and every exported class. Other managers read script globals and the
/// memory in use through it. Main thread only.
/// </summary>
public sealed class LuaEnv : IDisposable
{
    private const string LoaderKey = "LuaManager.LuaEnv.loader";

    // One delegate each for every state (rooted for the process once); the loader of a state is its own data.
    private static readonly LuaFunction LoaderFunction = LuaInterop.Callback("LuaLoader", PushChunk);
    private static readonly LuaFunction PrintFunction = LuaInterop.Callback("print", Print);

    private readonly int _requireRef;
    private readonly LuaStateGuard _guard;
    private readonly EngineRuntime? _runtime = EngineRuntime.Current;

    private LuaEnv(Lua state, LuaStateGuard guard, LuaBridge bridge, int requireRef)
    {
        State = state;
        _guard = guard;
        Bridge = bridge;
        _requireRef = requireRef;
    }

    public Lua State { get; }

    public LuaBridge Bridge { get; }

    /// <summary>Where the Lua errors of this state are reported.</summary>
    public LuaErrors Errors => Bridge.Errors;

    public bool IsDisposed { get; private set; }

    /// <summary>Whether the native state is closed (a disposal while Lua ran on it closes it once it returned).</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Whether a host-to-script call is in progress: a script is on the stack.</summary>
    public bool IsRunning => !IsClosed && _guard.IsRunning;

    /// <summary>The memory cap and call budget of this state.</summary>
    public LuaStateGuard Guard => _guard;

    /// <summary>Bytes of memory the state uses.</summary>
    public long MemoryInUseBytes => IsDisposed ? 0 : ((long)LuaApi.lua_gc(State.Handle, 3, 0) * 1024) + LuaApi.lua_gc(State.Handle, 4, 0);

    /// <summary>
    /// Creates a state whose <c>require</c> is served by <paramref name="loader"/> after the built-in modules; its
    /// Lua errors go to <paramref name="errors"/> (the owner's), or to a sink of its own. The memory cap and call
    /// budget come from <paramref name="limits"/>, else from the current runtime's <see cref="LuaLimits"/>.
    /// </summary>
    public static LuaEnv Create(Func<string, byte[]?> loader, LuaExportRegistry? exports = null, LuaErrors? errors = null, LuaLimits? limits = null)
    {
        limits ??= EngineRuntime.Current?.GetOrAddSystem<LuaLimits>() ?? new LuaLimits();
        var state = LuaStateGuard.NewState(out var guard);
        try
        {
            guard.MemoryLimit = limits.MemoryLimitBytes;
            var bridge = LuaBridge.Attach(state, exports, errors);
            BuiltInModules.Register(state);
            // pb.import reads from the same chunks as require: the downloaded content, never the file system.
            PbImports.SetLoader(state, PbImports.FromChunks(loader));
            var l = state.Handle;
            var top = LuaApi.lua_gettop(l);
            state.GetGlobal("require");
            var requireRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);

            if (state.LoadString(LuaSandbox.Source, "=sandbox") != LuaStatus.OK)
            {
                throw new InvalidOperationException("The Lua sandbox failed to compile: " + state.ToString(-1));
            }

            LuaStateData.Get(state, LoaderKey, () => new LuaChunkLoader(loader));
            LuaInterop.PushFunction(state, LoaderFunction);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, bridge.PreludeReference);
            LuaInterop.PushFunction(state, PrintFunction);
            if (!bridge.Call(l, 3, 0, out var error))
            {
                throw new InvalidOperationException("The Lua sandbox failed to start: " + error);
            }

            LuaApi.lua_settop(l, top);

            LuaGlobals.Install(bridge);
            guard.SetCallBudget(limits.CallBudget, limits.Clock, limits.BudgetCheckInterval);
            return new LuaEnv(state, guard, bridge, requireRef);
        }
        catch
        {
            LuaBridge.Find(state)?.Dispose();
            state.Dispose();
            guard.Dispose();
            throw;
        }
    }

    private static int PushChunk(Lua state)
    {
        var loader = LuaStateData.Get<LuaChunkLoader>(state, LoaderKey, () => throw new InvalidOperationException("This Lua state has no chunk loader.")).Load;
        if (state.Type(1) != LuaType.String)
        {
            state.PushNil();
            return 1;
        }
        var name = LuaStrings.Read(state, 1);
        var bytes = loader(name);
        if (bytes is null)
        {
            state.PushNil();
        }
        else
        {
            LuaStrings.Push(state, bytes);
        }

        return 1;
    }

    private static int Print(Lua state)
    {
        var top = state.GetTop();
        var text = new StringBuilder();
        for (var i = 1; i <= top; i++)
        {
            if (i > 1)
            {
                text.Append('\t');
            }

            text.Append(LuaValues.ReadAnyText(state.Handle, i));
        }
        LogUtil.Instance.Debug(text.ToString());
        return 0;
    }

    /// <summary>Runs text as a chunk in the global environment; a Lua error is logged (with traceback) and gives false.</summary>
    public bool DoString(string source, string chunkName = "chunk")
    {
        if (IsDisposed)
        {
            return false;
        }

        var l = State.Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            if (!Load(l, Encoding.UTF8.GetBytes(source), chunkName, out var error) || !Bridge.Call(l, 0, 0, out error))
            {
                Bridge.Errors.Report(chunkName, error);
                return false;
            }
            return true;
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Compiles text only (never binary chunks); pushes the function on success.</summary>
    internal static unsafe bool Load(IntPtr l, byte[] source, string chunkName, out string? error)
    {
        int status;
        fixed (byte* data = source)
        {
            byte empty = 0;
            status = LuaApi.luaL_loadbufferx(l, data == null ? &empty : data, (nuint)source.Length, chunkName, "t");
        }
        if (status == 0)
        {
            error = null;
            return true;
        }
        error = LuaApi.lua_type(l, -1) == LuaApi.TString ? LuaValues.ReadRawString(l, -1) : "chunk failed to load";
        LuaApi.Pop(l, 1);
        return false;
    }

    /// <summary>Runs text as a chunk whose environment is <paramref name="table"/>, with the table as its argument.</summary>
    public bool RunInTable(string source, string chunkName, LuaTable table)
    {
        if (IsDisposed || table.IsReleased)
        {
            return false;
        }

        var l = State.Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            if (!Load(l, Encoding.UTF8.GetBytes(source), chunkName, out var error))
            {
                Bridge.Errors.Report(chunkName, error);
                return false;
            }
            table.Push(l);
            LuaApi.lua_setupvalue(l, -2, 1);
            table.Push(l);
            if (!Bridge.Call(l, 1, 0, out error))
            {
                Bridge.Errors.Report(chunkName, error);
                return false;
            }
            return true;
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>
    /// <c>require(name)</c>, the name passed as an argument (never pasted into source text). False with the Lua
    /// error and traceback when the module fails.
    /// </summary>
    public bool Require(string name, out string? error)
    {
        error = "the Lua state is gone";
        if (IsDisposed)
        {
            return false;
        }

        var l = State.Handle;
        var top = LuaApi.lua_gettop(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _requireRef);
        LuaValues.PushString(l, name);
        var ok = Bridge.Call(l, 1, 0, out error);
        LuaApi.lua_settop(l, top);
        return ok;
    }

    /// <summary>The global of that name as a table (the caller releases it), or null.</summary>
    public LuaTable? GetGlobalTable(string name) => GetGlobal(name) as LuaTable;

    /// <summary>The global of that name in its host form (tables and functions as references the caller releases).</summary>
    public object? GetGlobal(string name)
    {
        if (IsDisposed)
        {
            return null;
        }

        var l = State.Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, 2);
            Bridge.ProtectedGet(l, -1, name, out _);
            return LuaValues.ReadAny(l, -1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>The housekeeping tick: releases references whose host wrappers were dropped.</summary>
    public int Tick() => Bridge.Tick();

    /// <summary>A full Lua garbage collection.</summary>
    public void FullGarbageCollect()
    {
        if (!IsDisposed)
        {
            LuaApi.lua_gc(State.Handle, 2, 0);
        }
    }

    /// <summary>
    /// Ends the state. Called from a host function while Lua runs on the state (a script restarting or destroying
    /// its own host), the native state stays open under the frames Lua returns through, and is closed from the
    /// runtime's main-thread queue once no call is in progress; everything else sees it disposed at once.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Bridge.Dispose();
        CloseWhenIdle();
    }

    private void CloseWhenIdle()
    {
        if (_guard.IsRunning)
        {
            (_runtime ?? EngineRuntime.Current)?.MainThread.Post(CloseWhenIdle);
        }
        else
        {
            Close();
        }
    }

    private void Close()
    {
        if (IsClosed)
        {
            return;
        }
        IsClosed = true;
        State.Dispose();
        _guard.Dispose();
    }
}
