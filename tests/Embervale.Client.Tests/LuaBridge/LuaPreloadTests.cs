/*
 * Covers the Lua host's start-up, from loading chunk bundles through requiring them to app.Enter
 * and app.CO_Preload, and its clean-up. WithGame fills the in-memory chunk source with a small
 * game, and the fixture's Preload steps the engine until the sequence ends. Chunks record
 * themselves in the Lua global REQUIRED, which Required reads back in order. Failures don't throw
 * to the test: they appear in LastContentError, with ScriptsStarted left false.
 */
using Embervale.Engine;

namespace Embervale.Client.Tests.LuaBridge;

public sealed class LuaPreloadTests
{
    // Every chunk appends its name to a shared log when it runs, so the require order can be read back.
    private static string Logs(string name) => $"REQUIRED = REQUIRED or {{}}; REQUIRED[#REQUIRED + 1] = '{name}'";

    /// <summary>
    /// Alpha is added before Main, so running Main first can't be mistaken for added order. Table1
    /// exists in both default and west to show which one wins, while Table2 exists only in default.
    /// The protoAll text would be a syntax error if it were ever run as a chunk.
    /// </summary>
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

    /// <summary>
    /// Works only after at least one chunk has run; with REQUIRED still nil the concat raises an
    /// error and Run fails the test.
    /// </summary>
    private static List<string> Required(LuaFixture lua)
    {
        lua.Run("ORDER = table.concat(REQUIRED, ',')");
        return ((string)lua.Env.GetGlobal("ORDER")!).Split(',').ToList();
    }

    [Fact]
    public void MainRunsFirstThenTheRestInAddedOrderAndTheSchemaIsNeverRun()
    {
        using var lua = WithGame();
        lua.Preload("west");

        Assert.Null(lua.Manager.LastContentError);
        Assert.True(lua.Manager.ScriptsStarted);
        // Main logs itself and then requires Beta, so Beta comes ahead of Alpha and isn't run
        // again in its own turn. Table1 appears once because the west chunk takes the place of the
        // default one.
        Assert.Equal(["Main", "Beta", "Alpha", "Table1", "Table2"], Required(lua));
        Assert.Equal("west", lua.Env.GetGlobal("TABLE1"));
        Assert.Equal("this is a schema, not Lua", lua.Env.GetGlobal("PROTO"));
        // Beta received the schema while it was being required; once start-up is over the same
        // call gives null.
        Assert.Null(lua.Manager.LoadProtoPB());
        Assert.Empty(lua.Manager.luaScripts);
        Assert.Equal(true, lua.Env.GetGlobal("ENTERED"));
        // The flag is set only after the script's 0.5 s yield, so Preload has waited for the
        // script's sequence to finish.
        Assert.Equal(true, lua.Env.GetGlobal("PRELOADED"));
    }

    [Theory]
    [InlineData(null, 2, null)]
    [InlineData("", 2, null)]
    [InlineData("default", 2, null)]
    [InlineData("west", 3, "DistrictData/west")]
    public void OnlyARealVariantLoadsAThirdBundle(string? variant, int bundles, string? third)
    {
        using var lua = WithGame();
        lua.Preload(variant);
        // Null, empty and "default" stop at the two standard bundles; "west" adds
        // "DistrictData/west" as the third.
        Assert.Equal(bundles, lua.Chunks.Requested.Count);
        Assert.Equal(["LuaFilesContainer", "DistrictData/default"], lua.Chunks.Requested.Take(2));
        if (third is not null)
        {
            Assert.Equal(third, lua.Chunks.Requested[2]);
        }

        // Each requested bundle is released again, in the order of the requests.
        Assert.Equal(lua.Chunks.Requested, lua.Chunks.Released);
    }

    [Fact]
    public void AMissingVariantIsLoggedAndTheDefaultDataIsUsed()
    {
        using var lua = WithGame();
        var logged = lua.Logged;
        lua.Preload("east");
        Assert.Contains(logged, m => m.Contains("Loading variant data bundle [east] failed"));
        Assert.Equal("default", lua.Env.GetGlobal("TABLE1"));
        Assert.True(lua.Manager.ScriptsStarted);
    }

    [Fact]
    public void AChunkNameInBothCodeAndDefaultDataStopsStartUp()
    {
        using var lua = WithGame();
        lua.Data("default", "Alpha", "ALPHA = 'data'");
        lua.Preload();
        Assert.False(lua.Manager.ScriptsStarted);
        Assert.Equal("Alpha", lua.Manager.LastContentError!.Module);
        Assert.Single(lua.Reporter.Errors);
        // REQUIRED is still nil, so the duplicate name was caught before any chunk ran.
        Assert.Null(lua.Env.GetGlobal("REQUIRED"));
    }

    [Fact]
    public void ALuaErrorWhileRequiringStopsStartUpWithModuleAndTraceback()
    {
        using var lua = WithGame();
        lua.Code("Broken", "local function deep() error('no such table') end\ndeep()");
        lua.Preload();
        var error = Assert.Single(lua.Reporter.Errors);
        Assert.Equal("Broken", error.Module);
        Assert.Contains("no such table", error.Message);
        Assert.Contains("stack traceback", error.Message);
        Assert.False(lua.Manager.ScriptsStarted);
        // Main had already defined app when Broken failed, so Enter must wait until the requires
        // have succeeded.
        Assert.Null(lua.Env.GetGlobal("ENTERED"));
    }

    [Fact]
    public void AFailingCodeBundleStopsStartUp()
    {
        using var lua = new LuaFixture();
        // The sequence is started directly because the fixture's Preload would first add an empty
        // code bundle, and the load would then succeed.
        var run = lua.Engine.StartSequence(lua.Manager.Preload((string?)null));
        lua.Engine.StepUntil(() => run.IsDone);
        Assert.Equal("LuaFilesContainer", lua.Manager.LastContentError!.Module);
    }

    [Fact]
    public void AnErrorInTheScriptsPreloadSequenceIsAContentError()
    {
        using var lua = new LuaFixture();
        // The yield lets the sequence get under way before it fails, and the error is then filed
        // under "app.CO_Preload" and not under a chunk name.
        lua.Code("Main", "app = { Enter = function() end, CO_Preload = function() return Engine.Sequence(function() coroutine.yield(); error('preload broke') end) end }");
        lua.Preload();
        Assert.Equal("app.CO_Preload", lua.Manager.LastContentError!.Module);
        Assert.Contains("preload broke", lua.Manager.LastContentError.Message);
    }

    [Fact]
    public void TheScriptTemplateIsInstantiatedKeptAndGivenBackAtCleanUp()
    {
        using var lua = WithGame();
        var made = new SceneObject("LuaMono");
        lua.Services.Factory = address => address == "LuaMonoTemplate" ? made : null;
        lua.Manager.luaMonoScript = "LuaMonoTemplate";
        lua.Preload();
        Assert.Same(made, lua.Manager.luaMonoPrefab);
        Assert.Equal("DontDestroyOnLoad", made.Scene!.Name);

        var cleanup = lua.Engine.StartSequence(lua.Manager.Cleanup());
        lua.Engine.StepUntil(() => cleanup.IsDone);
        Assert.Equal([made], lua.Services.ReleasedInstances);
        Assert.Null(lua.Manager.luaEnv);
        Assert.Equal(1, lua.Services.HelperStops);
    }

    [Fact]
    public void CleanUpCallsExitDropsSubscribersAndLeavesNoState()
    {
        using var lua = WithGame();
        lua.Preload();
        lua.Run("COUNT = 0; LuaManager.LuaManager.Instance:AddUpdate(function(dt) COUNT = COUNT + 1 end)");
        lua.Engine.Step();
        // The state is held in a local because lua.Env throws once clean-up has set luaEnv to
        // null.
        var env = lua.Env;
        var cleanup = lua.Engine.StartSequence(lua.Manager.Cleanup());
        // Read before any further frame: starting the sequence already runs it as far as the call
        // to Exit, and by its end the state is disposed.
        var exited = Equals(env.GetGlobal("EXITED"), true);
        lua.Engine.StepUntil(() => cleanup.IsDone);
        Assert.True(exited);
        Assert.Null(lua.Manager.luaEnv);
        Assert.Null(lua.Manager.onUpdate);
        Assert.True(env.IsDisposed);
        lua.Engine.StepFrames(3);
        Assert.IsType<Managers.NullScriptManagers>(Embervale.Client.Core.GameContext.Current.ScriptManagers);
    }
}
