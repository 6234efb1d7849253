/*
 * Checks how exported structs behave once a script holds them. A bound read from the physics loop
 * is a separate copy: writing its fields changes that copy alone until the script passes it back
 * to the host. Asset handles are read the same way, through their state, download status and
 * equality, both from the manager and as a typed handle pushed from C#. The fixture and the
 * physics loop are set up per test, and the Lua global loop refers to the same component as _loop.
 */
using Embervale.Engine;
using Embervale.Engine.Assets;
using SimplePhysics;

namespace Embervale.Client.Tests.LuaBridge;

/// <summary>Structs beyond the built-in vectors and colours: their exported members, read and written on copies.</summary>
public sealed class LuaStructValueTests : IDisposable
{
    private readonly LuaFixture _lua = new();
    private readonly SimplePhysicsLoop _loop;

    public LuaStructValueTests()
    {
        // The component has to exist before the script reads Instance on the next line, since that
        // read is kept in a global for the whole test.
        _loop = new SceneObject("PhysicsManagers").AddComponent<SimplePhysicsLoop>();
        _lua.Run("loop = SimplePhysics.SimplePhysicsLoop.Instance");
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void BoundDataFieldsReadAndWriteOnTheCopyTheScriptHolds()
    {
        _lua.Run("loop:AddBounding(SimplePhysics.SimplePhysicsBoundData(true, 2, -2, -3, 3))");
        Assert.Equal("true 2.0 -2.0 -3.0 3.0", _lua.Eval("(function() local b = loop.ActiveBound; return string.format('%s %.1f %.1f %.1f %.1f', tostring(b.enabled), b.up, b.down, b.left, b.right) end)()"));

        // B holds one copy for several statements, so both writes land on the same value: B.up
        // reads 9 while a new read of loop.ActiveBound still gives 2.
        _lua.Run("""
            B = loop.ActiveBound
            B.up = 9
            B.enabled = false
            """);
        Assert.Equal(9.0, _lua.Eval("B.up"));
        Assert.Equal(false, _lua.Eval("B.enabled"));
        Assert.Equal(2.0, _lua.Eval("loop.ActiveBound.up"));
        Assert.Equal(new SimplePhysicsBoundData(true, 2, -2, -3, 3), _loop.ActiveBound);
        // Two reads push two distinct objects, so scripts cannot use rawequal to compare bounds.
        Assert.Equal(false, _lua.Eval("rawequal(loop.ActiveBound, loop.ActiveBound)"));

        // Handing B back is what carries the edits over: the loop's bound goes from (true, 2, -2,
        // -3, 3) to (false, 9, -2, -3, 3).
        _lua.Run("loop:AddBounding(B)");
        Assert.Equal(new SimplePhysicsBoundData(false, 9, -2, -3, 3), _loop.ActiveBound);
        Assert.Contains("number expected, got string", _lua.Fails("B.up = 'high'"));
        Assert.Contains("'depth' is not a member of SimplePhysics.SimplePhysicsBoundData", _lua.Fails("local _ = B.depth"));
    }

    [Fact]
    public void AnAssetHandleShowsItsStateAndDownloadProgress()
    {
        // The handle is released before its members are read, so they must still answer
        // afterwards. The last entry compares handles fetched for different keys, 'x' and 'y', and
        // expects them to be equal.
        var state = _lua.Eval("""
            (function()
              local h = Managers.DownloadableManager.Instance:GetDownloadingDlcHandle({'x'})
              local s = h:GetDownloadStatus()
              h:Release()
              return table.concat({ tostring(h.IsValid), tostring(h.IsDone), h.Status, string.format('%.1f', h.PercentComplete),
                s.DownloadedBytes, s.TotalBytes, tostring(s.IsDone), string.format('%.1f', s.Percent),
                tostring(h.Status == Engine.AssetStatus.None), tostring(h == Managers.DownloadableManager.Instance:GetDownloadingDlcHandle({'y'})) }, ',')
            end)()
            """);
        Assert.Equal("false,true,0,0.0,0,0,false,0.0,true,true", state);
    }

    [Fact]
    public void ATypedHandleCarriesTheSameMembersAndReadsReadably()
    {
        // PushAny leaves the handle on the Lua stack and SetGlobal takes it from there as H, so
        // the two calls belong together in this order.
        _lua.Env.Bridge.PushAny(_lua.Env.State.Handle, default(AssetHandle<string>));
        _lua.Env.State.SetGlobal("H");
        Assert.Equal("false,true,0", _lua.Eval("tostring(H.IsValid) .. ',' .. tostring(H.IsDone) .. ',' .. H.Status"));
        Assert.Equal(0L, _lua.Eval("H:GetDownloadStatus().TotalBytes"));
        Assert.Contains("property 'IsDone' of Engine.AssetHandle<string> is read-only", _lua.Fails("H.IsDone = false"));
    }
}
