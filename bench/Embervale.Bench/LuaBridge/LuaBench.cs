using System.Numerics;
using Embervale.Engine;
using Gameplay.Entity;
using KeraLua;
using LuaManager;
using LuaManager.Interop;

namespace Embervale.Bench.LuaBridge;

/// <summary>A game Lua state with the benchmark exports, a transform to read and hand-registered raw functions.</summary>
internal sealed class LuaBench : IDisposable
{
    public const int Calls = 1000;

    private static readonly LuaFunction RawAdd = RawAddEntry;
    private static readonly LuaFunction RawDistance = RawDistanceEntry;

    // Held for as long as the state may call them: Lua keeps only a native pointer to each delegate.
    private readonly LuaFunction _rawPosition;
    private readonly LuaFunction _rawChildCount;
    private readonly LuaFunction _rawSiblingIndex;
    private readonly Transform _probeTransform;

    /// <param name="generatedBindings">Whether the client's members use the stubs the build wrote (else each is compiled at run time).</param>
    public LuaBench(bool generatedBindings = true)
    {
        var exports = LuaExportRegistry.Discover(typeof(LuaEnv).Assembly, generatedBindings);
        exports.Class(typeof(BenchMath), "Bench.Math").StaticMethods("Add");
        // The loops run through KeraLua's own protected call, which never restarts the host's per-call time
        // budget: with one, a run longer than the budget would be stopped part-way.
        Env = LuaEnv.Create(_ => null, exports, limits: LuaLimits.Development());
        Probe = new SceneObject("Probe");
        Probe.Transform.Position = new Vector3(1, 2, 3);
        _probeTransform = Probe.Transform;
        _rawPosition = RawPositionEntry;
        _rawChildCount = RawChildCountEntry;
        _rawSiblingIndex = RawSiblingIndexEntry;
        Env.State.Register("rawadd", RawAdd);
        Env.State.Register("rawdistance", RawDistance);
        Env.State.Register("rawposition", _rawPosition);
        Env.State.Register("rawchildcount", _rawChildCount);
        Env.State.Register("rawsiblingindex", _rawSiblingIndex);
        Env.Bridge.PushAny(Env.State.Handle, Probe.Transform);
        Env.State.SetGlobal("T");
    }

    public LuaEnv Env { get; }

    public SceneObject Probe { get; }

    /// <summary>Compiles a loop body (after a prologue run once per operation) into a function, run with one protected call per benchmark operation.</summary>
    public int Compile(string body, string prologue = "")
    {
        var source = $"return function() {prologue} for i = 1, {Calls} do {body} end end";
        if (Env.State.LoadString(source) != LuaStatus.OK || !LuaInterop.ProtectedCall(Env.State, 0, 1, out var error))
        {
            throw new InvalidOperationException(Env.State.ToString(-1));
        }

        return Env.State.Ref(LuaRegistry.Index);
    }

    /// <summary>Runs a compiled loop as the game does: a guarded host-to-script call.</summary>
    public void Run(int loop)
    {
        Env.State.RawGetInteger(LuaRegistry.Index, loop);
        if (!LuaInterop.ProtectedCall(Env.State, 0, 0, out var error))
        {
            throw new InvalidOperationException(error);
        }
    }

    // A hand-written KeraLua function: two numbers in, their sum out.
    private static int RawAddEntry(IntPtr pointer)
    {
        var state = KeraLua.Lua.FromIntPtr(pointer);
        state.PushNumber(state.ToNumber(1) + state.ToNumber(2));
        return 1;
    }

    // A hand-written KeraLua function over the same host operation the exported one calls.
    private static int RawDistanceEntry(IntPtr pointer)
    {
        var state = KeraLua.Lua.FromIntPtr(pointer);
        var distance = EntityTranslator.CalculateDistance((int)state.ToInteger(1), (int)state.ToInteger(2), (float)state.ToNumber(3), (float)state.ToNumber(4));
        state.PushNumber(distance);
        return 1;
    }

    // A hand-written KeraLua function: the transform's position as three numbers.
    private int RawPositionEntry(IntPtr pointer)
    {
        var state = KeraLua.Lua.FromIntPtr(pointer);
        var p = _probeTransform.Position;
        state.PushNumber(p.X);
        state.PushNumber(p.Y);
        state.PushNumber(p.Z);
        return 3;
    }

    private int RawChildCountEntry(IntPtr pointer)
    {
        KeraLua.Lua.FromIntPtr(pointer).PushInteger(_probeTransform.ChildCount);
        return 1;
    }

    private int RawSiblingIndexEntry(IntPtr pointer)
    {
        KeraLua.Lua.FromIntPtr(pointer).PushInteger(_probeTransform.GetSiblingIndex());
        return 1;
    }

    public void Dispose()
    {
        Env.Dispose();
    }
}
