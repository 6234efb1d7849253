using System.Numerics;
using Embervale.Engine;
using KeraLua;
using LuaManager;

namespace Embervale.Bench.LuaBridge;

/// <summary>A game Lua state with the benchmark exports, a transform to read and hand-registered raw functions.</summary>
internal sealed class LuaBench : IDisposable
{
    public const int Calls = 1000;

    private static readonly LuaFunction RawAdd = RawAddEntry;

    // Held for as long as the state may call it: Lua keeps only a native pointer to the delegate.
    private readonly LuaFunction _rawPosition;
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
        Env.State.Register("rawadd", RawAdd);
        Env.State.Register("rawposition", _rawPosition);
        Env.Bridge.PushAny(Env.State.Handle, Probe.Transform);
        Env.State.SetGlobal("T");
    }

    public LuaEnv Env { get; }

    public SceneObject Probe { get; }

    /// <summary>Compiles a loop body into a function, run with one protected call per benchmark operation.</summary>
    public int Compile(string body)
    {
        var source = $"return function() for i = 1, {Calls} do {body} end end";
        if (Env.State.LoadString(source) != LuaStatus.OK || Env.State.PCall(0, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(Env.State.ToString(-1));
        }

        return Env.State.Ref(LuaRegistry.Index);
    }

    public void Run(int loop)
    {
        Env.State.RawGetInteger(LuaRegistry.Index, loop);
        if (Env.State.PCall(0, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(Env.State.ToString(-1));
        }
    }

    // A hand-written KeraLua function: two numbers in, their sum out.
    private static int RawAddEntry(IntPtr pointer)
    {
        var state = KeraLua.Lua.FromIntPtr(pointer);
        state.PushNumber(state.ToNumber(1) + state.ToNumber(2));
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

    public void Dispose()
    {
        Env.Dispose();
    }
}
