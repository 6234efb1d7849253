using Embervale.Engine;

namespace Embervale.Client.Tests.LuaBridge;

public sealed class LuaPreloadTests
{
    // Every chunk appends its name to a shared log when it runs, so the require order can be read back.
    private static string Logs(string name) => $"REQUIRED = REQUIRED or {{}}; REQUIRED[#REQUIRED + 1] = '{name}'";

    private static LuaFixture WithGame()
    {
        var lua = new LuaFixture();
        lua.Code("Alpha", Logs("Alpha") + "; ALPHA = 'code'")
            .Code("Main", Logs("Main") + "; require 'Beta'; app = { Enter = function(self) ENTERED = true end, CO_Preload = function(self) return Engine.Sequence(function() coroutine.yield(0.5); PRELOADED = true end) end, Exit = function(self) EXITED = true end }")
            .Code("Beta", Logs("Beta") + "; PROTO = LuaManager.LuaManager.Instance:LoadProtoPB()")
            .Code("protoAll", "this is a schema, not Lua")
            .Data("default", "Table1", Logs("Table1") + "; TABLE1 = 'default'")
            .Data("default", "Table2", Logs("Table2") + "; TABLE2 = 'default'")
            .Data("west", "Table1", Logs("Table1") + "; TABLE1 = 'west'");
        return lua;
    }

    private static List<string> Required(LuaFixture lua)
    {
        lua.Run("ORDER = table.concat(REQUIRED, ',')");
        return ((string)lua.Env.GetGlobal("ORDER")!).Split(',').ToList();
    }

    [Fact]
    public void Main_runs_first_then_the_rest_in_added_order_and_the_schema_is_never_run()
    {
        using var lua = WithGame();
        lua.Preload("west");

        Assert.Null(lua.Manager.LastContentError);
        Assert.True(lua.Manager.ScriptsStarted);
        Assert.Equal(["Main", "Beta", "Alpha", "Table1", "Table2"], Required(lua));
        Assert.Equal("west", lua.Env.GetGlobal("TABLE1"));
        Assert.Equal("this is a schema, not Lua", lua.Env.GetGlobal("PROTO"));
        Assert.Null(lua.Manager.LoadProtoPB());
        Assert.Empty(lua.Manager.luaScripts);
        Assert.Equal(true, lua.Env.GetGlobal("ENTERED"));
        Assert.Equal(true, lua.Env.GetGlobal("PRELOADED"));
    }

    [Theory]
    [InlineData(null, 2, null)]
    [InlineData("", 2, null)]
    [InlineData("default", 2, null)]
    [InlineData("west", 3, "DistrictData/west")]
    public void Only_a_real_variant_loads_a_third_bundle(string? variant, int bundles, string? third)
    {
        using var lua = WithGame();
        lua.Preload(variant);
        Assert.Equal(bundles, lua.Chunks.Requested.Count);
        Assert.Equal(["LuaFilesContainer", "DistrictData/default"], lua.Chunks.Requested.Take(2));
        if (third is not null)
            Assert.Equal(third, lua.Chunks.Requested[2]);
        Assert.Equal(lua.Chunks.Requested, lua.Chunks.Released);
    }

    [Fact]
    public void A_missing_variant_is_logged_and_the_default_data_is_used()
    {
        using var lua = WithGame();
        List<string> logged = lua.Logged;
        lua.Preload("east");
        Assert.Contains(logged, m => m.Contains("Loading variant data bundle [east] failed"));
        Assert.Equal("default", lua.Env.GetGlobal("TABLE1"));
        Assert.True(lua.Manager.ScriptsStarted);
    }

    [Fact]
    public void A_chunk_name_in_both_code_and_default_data_stops_start_up()
    {
        using var lua = WithGame();
        lua.Data("default", "Alpha", "ALPHA = 'data'");
        lua.Preload();
        Assert.False(lua.Manager.ScriptsStarted);
        Assert.Equal("Alpha", lua.Manager.LastContentError!.Module);
        Assert.Single(lua.Reporter.Errors);
        Assert.Null(lua.Env.GetGlobal("REQUIRED"));
    }

    [Fact]
    public void A_Lua_error_while_requiring_stops_start_up_with_module_and_traceback()
    {
        using var lua = WithGame();
        lua.Code("Broken", "local function deep() error('no such table') end\ndeep()");
        lua.Preload();
        LuaManager.LuaScriptError error = Assert.Single(lua.Reporter.Errors);
        Assert.Equal("Broken", error.Module);
        Assert.Contains("no such table", error.Message);
        Assert.Contains("stack traceback", error.Message);
        Assert.False(lua.Manager.ScriptsStarted);
        Assert.Null(lua.Env.GetGlobal("ENTERED"));
    }

    [Fact]
    public void A_failing_code_bundle_stops_start_up()
    {
        using var lua = new LuaFixture();
        Sequence run = lua.Engine.StartSequence(lua.Manager.Preload((string?)null));
        lua.Engine.StepUntil(() => run.IsDone);
        Assert.Equal("LuaFilesContainer", lua.Manager.LastContentError!.Module);
    }

    [Fact]
    public void An_error_in_the_scripts_preload_sequence_is_a_content_error()
    {
        using var lua = new LuaFixture();
        lua.Code("Main", "app = { Enter = function() end, CO_Preload = function() return Engine.Sequence(function() coroutine.yield(); error('preload broke') end) end }");
        lua.Preload();
        Assert.Equal("app.CO_Preload", lua.Manager.LastContentError!.Module);
        Assert.Contains("preload broke", lua.Manager.LastContentError.Message);
    }

    [Fact]
    public void The_script_template_is_instantiated_kept_and_given_back_at_clean_up()
    {
        using var lua = WithGame();
        var made = new SceneObject("LuaMono");
        lua.Services.Factory = address => address == "LuaMonoTemplate" ? made : null;
        lua.Manager.luaMonoScript = "LuaMonoTemplate";
        lua.Preload();
        Assert.Same(made, lua.Manager.luaMonoPrefab);
        Assert.Equal("DontDestroyOnLoad", made.Scene!.Name);

        Sequence cleanup = lua.Engine.StartSequence(lua.Manager.Cleanup());
        lua.Engine.StepUntil(() => cleanup.IsDone);
        Assert.Equal([made], lua.Services.ReleasedInstances);
        Assert.Null(lua.Manager.luaEnv);
        Assert.Equal(1, lua.Services.HelperStops);
    }

    [Fact]
    public void Clean_up_calls_exit_drops_subscribers_and_leaves_no_state()
    {
        using var lua = WithGame();
        lua.Preload();
        lua.Run("COUNT = 0; LuaManager.LuaManager.Instance:AddUpdate(function(dt) COUNT = COUNT + 1 end)");
        lua.Engine.Step();
        LuaManager.LuaEnv env = lua.Env;
        Sequence cleanup = lua.Engine.StartSequence(lua.Manager.Cleanup());
        bool exited = Equals(env.GetGlobal("EXITED"), true);
        lua.Engine.StepUntil(() => cleanup.IsDone);
        Assert.True(exited);
        Assert.Null(lua.Manager.luaEnv);
        Assert.Null(lua.Manager.onUpdate);
        Assert.True(env.IsDisposed);
        lua.Engine.StepFrames(3);
        Assert.IsType<Managers.NullScriptManagers>(Embervale.Client.Core.GameContext.Current.ScriptManagers);
    }
}
