/*
 * Checks how host values cross into Lua and back: positions, properties, overloads, out
 * parameters, lists, maps, sequences and delegates. Each test builds its own LuaFixture, so
 * globals set by one script are not seen by another test. Host objects enter through PushAny,
 * which leaves a value on the Lua stack, and SetGlobal, which pops it under a name; the two calls
 * must stay paired to keep the stack level. Results are then read with Eval or GetGlobal, and
 * refusals through the message Fails returns.
 */
using System.Numerics;
using Common;
using Embervale.Engine;
using LuaManager;

namespace Embervale.Client.Tests.LuaBridge;

public sealed class LuaBindingDetailTests
{
    // A child at local (1, 2, 3) under a parent at (10, 20, 30): component reads give exactly three numbers, and a
    // vector read is a copy of its own.
    [Theory]
    [InlineData("select('#', T:GetPositionXYZ())", 3L)]
    [InlineData("(function() local x, y, z = T:GetPositionXYZ() return x * 10000 + y * 100 + z end)()", 112233.0)]
    [InlineData("(function() local x, y, z = T:GetLocalPositionXYZ() return x * 100 + y * 10 + z end)()", 123.0)]
    [InlineData("(function() local p = T.Position local q = T.Position p.x = 99 return q.x * 1000 + T.Position.x + p.x end)()", 11110.0)]
    [InlineData("math.type((T:GetPositionXYZ()))", "float")]
    public void PositionsReadAsComponentsOrAsCopies(string expression, object expected)
    {
        using var lua = new LuaFixture();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 20, 30);
        var child = new SceneObject("Child");
        // The parent is neither rotated nor scaled, so the child's world position is the plain sum
        // (11, 22, 33), and the second case gives 11 * 10000 + 22 * 100 + 33 = 112233.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        lua.Env.Bridge.PushAny(lua.Env.State.Handle, child.Transform);
        lua.Env.State.SetGlobal("T");
        // In the copy case p.x becomes 99 while q.x and a fresh read both stay 11, so the sum is
        // 11000 + 11 + 99 = 11110; shared storage would change it.
        Assert.Equal(expected, lua.Eval(expression));
    }

    [Fact]
    public void AFailingOperationOfSeveralResultsRaisesAtTheScriptsCall()
    {
        using var lua = new LuaFixture();
        lua.Env.Bridge.PushAny(lua.Env.State.Handle, new SceneObject("O").Transform);
        lua.Env.State.SetGlobal("T");
        // The method is fetched without its object, so 42 lands in the self position. The call
        // sits on the chunk's second line, which is why the message must carry ':2:'.
        var message = lua.Fails("local f = T.GetPositionXYZ\nlocal x, y, z = f(42)");
        Assert.Contains("bad self", message);
        Assert.Contains(":2:", message);
    }

    [Fact]
    public void ReadOnlyPropertiesRefuseWritesWithAClearError()
    {
        using var lua = new LuaFixture();
        Assert.Contains("property 'Instance' of LogUtil is read-only", lua.Fails("LogUtil.Instance = nil"));
        Assert.Contains("property 'DefaultData' of Settings is read-only", lua.Fails("Settings.DefaultData = 'x'"));
        Assert.Contains("property 'ChildCount' of Engine.Transform is read-only", lua.Fails("Engine.SceneObject('o').Transform.ChildCount = 3"));
    }

    [Fact]
    public void TheSameHostObjectIsAlwaysTheSameUserdataAndDestroyedObjectsAreNull()
    {
        using var lua = new LuaFixture();
        var obj = new SceneObject("Same");
        lua.Env.Bridge.PushAny(lua.Env.State.Handle, obj);
        lua.Env.State.SetGlobal("A");
        // The same object is reached by another route and pushed again. rawequal ignores
        // metamethods, so it holds only if both pushes gave one userdata.
        lua.Env.Bridge.PushAny(lua.Env.State.Handle, obj.Transform.SceneObject);
        lua.Env.State.SetGlobal("B");
        Assert.Equal(true, lua.Eval("rawequal(A, B) and A.Transform.SceneObject == A"));
        Assert.Equal(false, lua.Eval("A:IsNull()"));
        // The global A still holds its userdata after this, so the script can go on asking: IsNull
        // turns true and Transform reads as nil instead of raising.
        EngineObject.DestroyImmediate(obj);
        Assert.Equal(true, lua.Eval("A:IsNull()"));
        Assert.Equal(true, lua.Eval("A.Transform == nil"));
    }

    [Fact]
    public void OverloadsAreChosenByArgumentCountAndKindAndDefaultsFillMissingArguments()
    {
        using var lua = new LuaFixture();
        var logged = lua.Logged;
        // SetParent is called with one argument, with nil and a flag, and with both, ending with
        // the child attached once, hence a count of 1. The two products put the vector on either
        // side of the number, since Lua may hand the operator its operands in both orders.
        lua.Run("""
            local o = Engine.SceneObject('Parent')
            local c = Engine.SceneObject('Child')
            c.Transform:SetParent(o.Transform)
            c.Transform:SetParent(nil, false)
            c.Transform:SetParent(o.Transform, true)
            COUNT = o.Transform.ChildCount
            LogUtil.Instance:Error('plain')
            LogUtil.Instance:ErrorFormat('{0}-{1}', 1, 'two')
            V = Engine.Vector3(1, 2, 3) * 2
            W = 2 * Engine.Vector3(1, 0, 0)
            """);
        Assert.Equal(1L, lua.Env.GetGlobal("COUNT"));
        Assert.Contains(logged, m => m.Contains("<color=white>plain</color>"));
        Assert.Contains(logged, m => m.Contains("1-two"));
        Assert.Equal(new Vector3(2, 4, 6), lua.Env.GetGlobal("V"));
        Assert.Equal(new Vector3(2, 0, 0), lua.Env.GetGlobal("W"));
        Assert.Contains("no overload takes", lua.Fails("local _ = Engine.Vector3(1, 2, 3) * 'x'"));
    }

    [Fact]
    public void OutParametersComeBackAsExtraResultsAndEnumsAreIntegers()
    {
        using var lua = new LuaFixture();
        // Remove yields its bool first and the out value second, so a script takes both in one
        // assignment.
        Assert.Equal(true, lua.Eval("(function() local m = Engine.Map(); m.k = 'v'; local ok, value = m:Remove('k'); return ok and value == 'v' and m.k == nil end)()"));
        var setting = new APKSetting { serverType = ServerType.LIVE, logLevel = LogLevel.WARNING };
        lua.Env.Bridge.PushAny(lua.Env.State.Handle, setting);
        lua.Env.State.SetGlobal("S");
        Assert.Equal((long)ServerType.LIVE, lua.Eval("S.serverType"));
        // The script assigns a plain integer, which has to be converted back to the enum type of
        // the host field.
        lua.Run("S.logLevel = LogLevel.DEBUG");
        Assert.Equal(LogLevel.DEBUG, setting.logLevel);
    }

    [Fact]
    public void HostArraysAreZeroBasedWithALengthAndScriptsBuildMapsAndIntegerLists()
    {
        using var lua = new LuaFixture();
        // Writing L[2] when the list holds two items appends, because the index equals the count.
        // With three items, reading L[3] gives nil, while writing L[7] leaves a gap and is
        // refused.
        lua.Run("""
            L = Engine.IntList()
            L:Add(4); L:Add(5); L[2] = 6
            M = Engine.Map()
            M.name = 'x'; M['n'] = 3
            """);
        Assert.Equal(new List<int> { 4, 5, 6 }, lua.Env.GetGlobal("L"));
        Assert.Equal(true, lua.Eval("L[0] == 4 and #L == 3 and L.Count == 3 and L[3] == nil"));
        var map = (Dictionary<string, object?>)lua.Env.GetGlobal("M")!;
        Assert.Equal("x", map["name"]);
        // Lua integers arrive as boxed long, so the expected value must be 3L; a boxed int would
        // not compare equal.
        Assert.Equal(3L, map["n"]);
        Assert.Contains("outside the host array", lua.Fails("L[7] = 1"));
    }

    [Fact]
    public void ALuaCoroutineBecomesAHostSequenceThatWaitsFramesSecondsAndSequences()
    {
        using var lua = new LuaFixture();
        // What is yielded decides the wait: nothing waits a frame, a number waits that many
        // seconds, and another sequence waits until it has finished.
        lua.Run("""
            STEPS = {}
            local inner = Engine.Sequence(function() coroutine.yield(); STEPS[#STEPS + 1] = 'inner' end)
            SEQ = Engine.Sequence(function()
              STEPS[#STEPS + 1] = 'start'
              coroutine.yield()
              STEPS[#STEPS + 1] = 'frame'
              coroutine.yield(1.0)
              STEPS[#STEPS + 1] = 'second'
              coroutine.yield(inner)
              STEPS[#STEPS + 1] = 'done'
            end)
            """);
        var routine = (LuaSequence)lua.Env.GetGlobal("SEQ")!;
        var run = lua.Engine.StartSequence(routine);
        // Three steps of 0.1 s pass the bare yield but cover at most 0.3 s of the 1.0 s wait, so
        // 'second' must not be there yet.
        lua.Engine.StepFrames(3, 0.1f);
        Assert.Equal("start,frame", lua.Eval("table.concat(STEPS, ',')"));
        lua.Engine.StepUntil(() => run.IsDone, 200, 0.1f);
        Assert.Equal("start,frame,second,inner,done", lua.Eval("table.concat(STEPS, ',')"));
        Assert.Null(routine.Error);
    }

    [Fact]
    public void OtherManagersReadConfigurationTablesThroughTheState()
    {
        using var lua = new LuaFixture();
        lua.Run("POOL_TIMEOUT_CONFIG = { Enemy = 30, Arrow = 2.5 }; DEFAULT_POOL_TIMEOUT = 60");
        using var config = lua.Env.GetGlobalTable("POOL_TIMEOUT_CONFIG")!;
        // Whole numbers come out as long and fractions as double, so 30 and 2.5 in one table have
        // different host types.
        var pairs = config.Pairs().ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(30L, pairs["Enemy"]);
        Assert.Equal(2.5, pairs["Arrow"]);
        Assert.Equal(60L, lua.Env.GetGlobal("DEFAULT_POOL_TIMEOUT"));
        Assert.True(lua.Env.MemoryInUseBytes > 0);
    }

    [Fact]
    public void CallbacksMadeFromOneFunctionCompareEqual()
    {
        using var lua = new LuaFixture();
        lua.Run("F = function() end");
        var l = lua.Env.State.Handle;
        // The function stays on top of the stack while both delegates are made from it, and the
        // Pop below removes it.
        lua.Env.State.GetGlobal("F");
        var a = LuaValuesProbe.Delegate(l, typeof(Action<object?[]>));
        var b = LuaValuesProbe.Delegate(l, typeof(Action<object?[]>));
        lua.Env.State.Pop(1);
        // Two separate delegates that compare equal are what lets a later removal, given a newly
        // made delegate, find the one added earlier.
        Assert.Equal(a, b);
        Assert.NotSame(a, b);
    }
}
