/*
 * Covers calls from the host into Lua functions: event listeners, frame subscribers, behaviour
 * actions and manager functions under the global app table. A script function handed to the host
 * is wrapped in a delegate, and handing over the same function later must match the earlier
 * wrapper so that it can be removed. Errors raised inside such calls are gathered in the fixture's
 * Errors and Logged, and the frame loop goes on.
 */
using Common;
using Embervale.Engine;
using LuaManager;

namespace Embervale.Client.Tests.LuaBridge;

public sealed class LuaCallbackTests
{
    [Fact]
    public void PassingTheSameLuaFunctionAgainRemovesTheSubscription()
    {
        using var lua = new LuaFixture();
        // An event number no subsystem uses, so the listeners of other subsystems are left alone.
        lua.Run("""
            GOT = 0
            local function onLogin(args) GOT = GOT + args[0] end
            local bus = Common.EventBus.Instance
            local unused = 9001
            bus:Subscribe(unused, onLogin)
            bus:Publish(unused, 5)
            bus:UnSubscribe(unused, onLogin)
            bus:Publish(unused, 7)
            SERVER_LOGIN_SUCCESS = Common.EventBusEventType.SERVER_LOGIN_SUCCESS
            """);
        // Only the first Publish reaches the listener; had UnSubscribe failed to match the
        // function, the total would be 5 + 7 = 12.
        Assert.Equal(5L, lua.Env.GetGlobal("GOT"));
        Assert.Equal((long)EventBusEventType.SERVER_LOGIN_SUCCESS, lua.Env.GetGlobal("SERVER_LOGIN_SUCCESS"));
        Assert.Empty(EventBus.Instance.listenerGroups[(EventBusEventType)9001].listeners);
    }

    [Fact]
    public void FrameSubscribersAreRemovedByTheSameFunctionAndGetTheScaledDelta()
    {
        using var lua = new LuaFixture();
        // One function is added to both the update and the late update, so a single step appends
        // two entries to DT.
        lua.Run("""
            DT = {}
            function tick(dt) DT[#DT + 1] = dt end
            LuaManager.LuaManager.Instance:AddUpdate(tick)
            LuaManager.LuaManager.Instance:AddLateUpdate(tick)
            """);
        lua.Engine.Step(0.25f);
        lua.Run("LuaManager.LuaManager.Instance:RemoveUpdate(tick); LuaManager.LuaManager.Instance:RemoveLateUpdate(tick)");
        // This step runs after both removals, so DT must still hold two entries. Removing the last
        // delegate leaves onUpdate null, not an empty list.
        lua.Engine.Step(0.25f);
        Assert.Equal(2L, lua.Eval("#DT"));
        Assert.Equal(0.25, lua.Eval("DT[1]"));
        Assert.Null(lua.Manager.onUpdate);
    }

    [Fact]
    public void ALuaErrorInACallbackIsLoggedWithItsTracebackAndTheNextFrameRuns()
    {
        using var lua = new LuaFixture();
        var logged = lua.Logged;
        // FRAMES is raised before the error is thrown, so it counts how often the action was
        // entered, not how often it succeeded.
        lua.Run("""
            FRAMES = 0
            Boom = { new = function(m) return setmetatable({}, { __index = m }) end }
            local function explode() error('kaboom') end
            function Boom:Init() self.com:RegisterAction('Update', function() FRAMES = FRAMES + 1; explode() end) end
            LuaManager.LuaManager.Instance:AddUpdate(function(dt) error('frame subscriber failed') end)
            """);
        var obj = new SceneObject("Boom");
        // The object is kept inactive until moduleName is set, so the behaviour already knows its
        // module when activation starts it.
        obj.SetActive(false);
        obj.AddComponent<LuaBehaviour>().moduleName = "Boom";
        obj.SetActive(true);
        lua.Engine.StepFrames(3);
        // Three frames give three entries, which shows that a throwing action stays registered and
        // is called again.
        Assert.Equal(3L, lua.Env.GetGlobal("FRAMES"));
        Assert.Contains(lua.Errors, e => e.Module == "Boom.Update" && e.Message.Contains("kaboom") && e.Message.Contains("stack traceback"));
        Assert.Contains(logged, m => m.Contains("Lua error in Boom.Update") && m.Contains("kaboom"));
        Assert.Contains(lua.Errors, e => e.Message.Contains("frame subscriber failed"));
    }

    [Fact]
    public void ManagerFunctionsAreRefusedBeforeTheGameIsLoadedAndCalledWithAHostArrayAfter()
    {
        using var lua = new LuaFixture();
        var logged = lua.Logged;
        // The colon form receives the manager table as self, and params is a zero-based host
        // array, so params[0] is the first argument and Length is 1. The common data is built as
        // an Engine.Map because it has to arrive as a host dictionary.
        lua.Run("""
            app = { gameManager = {} }
            function app.gameManager:StartPlayerLogin(params) self.login = params[0]; return 'ok', params.Length end
            function app.gameManager:GetBICommonData() local m = Engine.Map(); m.admin = false; m.user_id = 42; return m end
            app.plain = { GetBICommonData = function() return { admin = true } end }
            """);
        Assert.Null(LuaHelper.Instance.InvokeManagerFunction("gameManager", "StartPlayerLogin", "data"));
        Assert.Contains(logged, m => m.Contains("Called InvokeManagerFunction Before Game Is Loaded, Manager Name: gameManager, Function Name: StartPlayerLogin"));
        Assert.Null(LuaHelper.Instance.GetBICommonData());
        Assert.Contains(logged, m => m.Contains("Called GetBICommonData Before Game Is Loaded"));

        // Until this flag is set the same calls return null and only log, so the checks above must
        // come first.
        lua.Services.IsGameLoaded = true;
        // Both Lua results come back in one array, with the integer Length as a long.
        Assert.Equal(["ok", 1L], LuaHelper.Instance.InvokeManagerFunction("gameManager", "StartPlayerLogin", "data")!);
        Assert.Equal("data", lua.Eval("app.gameManager.login"));
        Assert.Null(LuaHelper.Instance.InvokeManagerFunction("nobody", "X"));
        Assert.Contains(logged, m => m.Contains("InvokeManagerFunction Manager Not Found => nobody"));
        Assert.Null(LuaHelper.Instance.InvokeManagerFunction("gameManager", "Missing"));
        Assert.Contains(logged, m => m.Contains("InvokeManagerFunction Function Not Found => Missing"));
        var bi = LuaHelper.Instance.GetBICommonData()!;
        Assert.Equal(false, bi["admin"]);
        Assert.Equal(42L, bi["user_id"]);
        // The same managers are also reachable through the game context, where Invoke reports
        // success as a bool instead of returning the results.
        Assert.True(Embervale.Client.Core.GameContext.Current.ScriptManagers.Invoke("gameManager", "StartPlayerLogin", "again"));
        Assert.True(Embervale.Client.Core.GameContext.Current.ScriptManagers.HasManager("plain"));
    }

    [Fact]
    public void APlainLuaTableIsNotCommonAnalyticsData()
    {
        using var lua = new LuaFixture();
        // With the game marked as loaded, the null below can only come from the kind of value
        // returned: a Lua table, not a host map.
        lua.Services.IsGameLoaded = true;
        lua.Run("app = { gameManager = { GetBICommonData = function() return { admin = true } end } }");
        Assert.Null(LuaHelper.Instance.GetBICommonData());
    }
}
