/*
 * Checks the Lua host's periodic housekeeping by stepping a headless engine through game time and
 * reading the host's counters. Each test owns a LuaFixture and sets lastGCTime by hand, which
 * decides the frame where the next tick falls due. A tick stores the game time, advances
 * tickGCLuaTable and releases dropped references, and the fifth one also sweeps the pending
 * tables.
 */
using Embervale.Engine;
using LuaManager;

namespace Embervale.Client.Tests.LuaBridge;

public sealed class LuaHousekeepingTests
{
    // Steps until game time reaches the target exactly (frames of 0.1 s, and a last shorter one).
    private static void StepTo(LuaFixture lua, double target)
    {
        // The tolerance absorbs float rounding in the summed steps, which could otherwise leave a
        // tiny extra frame.
        while (Time.GameTimeAsDouble < target - 1e-6)
        {
            lua.Engine.Step((float)Math.Min(0.1, target - Time.GameTimeAsDouble));
        }
    }

    [Theory]
    [InlineData(10.4, false)]
    [InlineData(10.6, true)]
    public void ATickRunsOnlyWhenMoreThanASecondOfGameTimePassed(double frameTime, bool ticks)
    {
        using var lua = new LuaFixture();
        StepTo(lua, 9.5);
        lua.Manager.lastGCTime = 9.5f;
        var before = lua.Manager.tickGCLuaTable;
        StepTo(lua, frameTime);
        // From 9.5, a time of 10.4 is only 0.9 s on, while 10.6 is 1.1 s on. The stored time must
        // equal the current one, so the tick has to fall in the last frame and not in the one near
        // 10.5.
        Assert.Equal(ticks ? (float)Time.GameTime : 9.5f, lua.Manager.lastGCTime);
        Assert.Equal(ticks ? before + 1 : before, lua.Manager.tickGCLuaTable);
    }

    [Fact]
    public void TheFifthTickSweepsPendingTables()
    {
        using var lua = new LuaFixture();
        lua.Run("Plain = { new = function(m) return {} end }");
        var obj = new SceneObject("Dead");
        obj.SetActive(false);
        var b = obj.AddComponent<LuaBehaviour>();
        b.moduleName = "Plain";
        // The inactive object needs this call to get its table, and destroying the object then
        // leaves that table pending.
        b.CreateSelfTable();
        EngineObject.DestroyImmediate(obj);
        lua.Manager.lastGCTime = 0;
        lua.Manager.tickGCLuaTable = 0;
        // Each 1.05 s step passes the one-second limit once, so the counter reads 1 to 4 while the
        // table stays pending.
        for (var tick = 1; tick <= 4; tick++)
        {
            lua.Engine.Step(1.05f);
            Assert.Equal(tick, lua.Manager.tickGCLuaTable);
            Assert.Single(lua.Manager.pendingGCLuaTables);
        }
        lua.Engine.Step(1.05f);
        Assert.Equal(0, lua.Manager.tickGCLuaTable);
        Assert.Empty(lua.Manager.pendingGCLuaTables);
    }

    [Fact]
    public void HousekeepingPausesWhileTimeScaleIsZero()
    {
        using var lua = new LuaFixture();
        var last = lua.Manager.lastGCTime;
        Time.TimeScale = 0;
        try
        {
            lua.Engine.StepFrames(30, 0.5f);
            Assert.Equal(last, lua.Manager.lastGCTime);
            Assert.Equal(0, lua.Manager.tickGCLuaTable);
        }
        finally
        {
            // Time is reached statically, so the scale is restored even when an assertion fails.
            Time.TimeScale = 1;
        }
    }

    [Fact]
    public void TheTickReleasesReferencesWhoseHostWrappersWereDropped()
    {
        using var lua = new LuaFixture();
        lua.Run("KEEP = {}");
        MakeGarbage(lua.Env);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(lua.Env.Bridge.PendingReleaseCount >= 10);
        // A last tick at -5 makes the very next frame due, however little game time has passed.
        lua.Manager.lastGCTime = -5;
        lua.Engine.Step();
        Assert.Equal(0, lua.Env.Bridge.PendingReleaseCount);
    }

    /// <summary>
    /// Kept out of line so that no temporary in the calling test's frame still holds a wrapper when
    /// the collection runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeGarbage(LuaEnv env)
    {
        for (var i = 0; i < 10; i++)
        {
            _ = env.GetGlobalTable("KEEP");
        }
    }

    [Fact]
    public void AfterCleanUpPerFrameWorkDoesNothing()
    {
        using var lua = new LuaFixture();
        var cleanup = lua.Engine.StartSequence(lua.Manager.Cleanup());
        lua.Engine.StepUntil(() => cleanup.IsDone);
        // A tick is overdue here, so any housekeeping still running would overwrite the -5.
        lua.Manager.lastGCTime = -5;
        lua.Engine.StepFrames(5);
        Assert.Null(lua.Manager.luaEnv);
        Assert.Equal(-5, lua.Manager.lastGCTime);
    }
}
