using System.Numerics;
using Embervale.Engine;
using LuaManager;
using LuaManager.Interop;

namespace Embervale.Client.Tests.LuaBridge;

/// <summary>
/// Host functions find the bridge of the state they run in, on a guarded state (through its guard) and on any
/// other (through its registry), from the main thread and from coroutines; a detached bridge is never found again.
/// </summary>
public sealed class LuaBridgeLinkTests
{
    private const string Reads = """
        local t = T
        MAIN = t.Position.x + t.ChildCount
        local co = coroutine.create(function() coroutine.yield(t.Position.y) return t.Position.z end)
        local _, first = coroutine.resume(co)
        local _, second = coroutine.resume(co)
        IN_COROUTINE = first * 10 + second
        """;

    private static KeraLua.Lua NewState(bool guarded, out LuaStateGuard? guard)
    {
        guard = null;
        return guarded ? LuaStateGuard.NewState(out guard) : new KeraLua.Lua(openLibs: true);
    }

    private static void Run(KeraLua.Lua state, string source)
    {
        Assert.True(LuaInterop.DoString(state, source, "=link", out var error), error);
    }

    private static object? Global(LuaManager.LuaBridge bridge, string name)
    {
        bridge.State.GetGlobal(name);
        var value = LuaValues.ReadAny(bridge.State.Handle, -1);
        bridge.State.Pop(1);
        return value;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryThreadOfTheStateFindsItsOwnBridgeAndADetachedOneIsGone(bool guarded)
    {
        using var host = HeadlessHost.Start();
        var probe = new SceneObject("Probe");
        probe.Transform.Position = new Vector3(1, 2, 3);
        var state = NewState(guarded, out var guard);
        try
        {
            var first = LuaManager.LuaBridge.Attach(state);
            first.PushAny(state.Handle, probe.Transform);
            state.SetGlobal("T");
            Run(state, Reads);
            Assert.Equal(1.0, Global(first, "MAIN"));
            Assert.Equal(23.0, Global(first, "IN_COROUTINE"));

            first.Dispose();
            Run(state, "local ok, err = pcall(function() return T.Position end) FAILED = not ok and tostring(err)");
            state.GetGlobal("FAILED");
            Assert.Contains("no host bridge", state.ToString(-1));
            state.Pop(1);

            // A bridge attached later is the one found, never the handle of the one before.
            var second = LuaManager.LuaBridge.Attach(state);
            second.PushAny(state.Handle, probe.Transform);
            state.SetGlobal("T");
            probe.Transform.Position = new Vector3(4, 5, 6);
            Run(state, Reads);
            Assert.Equal(4.0, Global(second, "MAIN"));
            Assert.Equal(56.0, Global(second, "IN_COROUTINE"));
            second.Dispose();
        }
        finally
        {
            state.Dispose();
            guard?.Dispose();
        }
    }
}
