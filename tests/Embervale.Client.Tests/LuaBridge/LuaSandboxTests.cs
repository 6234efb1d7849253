/*
 * Runs short Lua chunks in a fresh LuaFixture per test and checks the limits of the script
 * environment. Forbidden calls must fail with a telling fragment of the message, host objects must
 * show only a label in place of their metatable, and the kept library functions must still work.
 * The last test goes through module loading instead, where a chunk's name must never be run as
 * source.
 */
namespace Embervale.Client.Tests.LuaBridge;

public sealed class LuaSandboxTests
{
    /// <summary>
    /// The second value is only a fragment of the error text, so one theory covers both Lua's own
    /// errors, such as indexing a missing io table, and the bridge's "is not a member" messages.
    /// </summary>
    [Theory]
    [InlineData("assert(load(string.char(27) .. 'Lua'))", "attempt to load a binary chunk")]
    [InlineData("package.loadlib('liblua54.so', 'luaopen_base')", "loadlib")]
    [InlineData("io.open('/etc/passwd')", "io")]
    [InlineData("os.execute('true')", "execute")]
    [InlineData("os.remove('/tmp/x')", "remove")]
    [InlineData("os.getenv('HOME')", "getenv")]
    [InlineData("dofile('/etc/passwd')", "dofile")]
    [InlineData("loadfile('/etc/passwd')", "loadfile")]
    [InlineData("string.dump(print)", "dump")]
    [InlineData("require('os.path.of.nothing')", "no chunk 'os.path.of.nothing'")]
    [InlineData("debug.getmetatable(LogUtil.Instance)", "getmetatable")]
    [InlineData("getmetatable(LogUtil.Instance).__index.GetType()", "nil")]
    [InlineData("LogUtil.Instance:GetType()", "'GetType' is not a member of LogUtil")]
    [InlineData("LogUtil.Instance.Level = 1", "'Level' is not a member of LogUtil")]
    [InlineData("System.Type.GetType('System.IO.File')", "System")]
    public void ScriptsCannotReachAnythingBeyondTheExports(string attempt, string expected)
    {
        using var lua = new LuaFixture();
        var message = lua.Fails(attempt);
        Assert.Contains(expected, message);
    }

    [Fact]
    public void MetatablesOfHostObjectsAreHidden()
    {
        using var lua = new LuaFixture();
        Assert.Equal("host object", lua.Eval("getmetatable(LogUtil.Instance)"));
        Assert.Equal("host class", lua.Eval("getmetatable(LogUtil)"));
        Assert.Equal("host object", lua.Eval("getmetatable(Engine.Vector3(1, 2, 3))"));
    }

    [Fact]
    public void TextChunksStillLoadAndOnlyTheKeptLibrariesRemain()
    {
        using var lua = new LuaFixture();
        Assert.Equal(3L, lua.Eval("load('return 1 + 2')()"));
        // In stock Lua the mode 'b' refuses text source, yet 7 is expected here, so the mode a
        // script passes must not decide what loads. The fourth argument still has to serve as the
        // chunk's globals, which is where x comes from.
        Assert.Equal(7L, lua.Eval("load('return x', 'c', 'b', { x = 7 })()"));
        Assert.Equal(true, lua.Eval("type(os.time()) == 'number' and type(os.clock()) == 'number'"));
        Assert.Equal(true, lua.Eval("type(debug.traceback()) == 'string'"));
        Assert.Equal(true, lua.Eval("#package.searchers == 2 and package.path == '' and package.cpath == ''"));
        Assert.Equal(true, lua.Eval("type(require('rapidjson')) == 'table' and type(require('pb')) == 'table' and type(require('zlib')) == 'table'"));
    }

    [Fact]
    public void AModuleNameThatLooksLikeCodeIsOnlyAName()
    {
        using var lua = new LuaFixture();
        // Pasted into a quoted require call, this name would close the string and assign PWNED.
        // Treated as a plain key it only finds its chunk, whose body sets LOADED_ODD.
        lua.Code("Main", "app = { Enter = function() end, CO_Preload = function() end }")
            .Code("x') PWNED = true --", "LOADED_ODD = true");
        lua.Preload();
        Assert.Null(lua.Env.GetGlobal("PWNED"));
        Assert.Equal(true, lua.Env.GetGlobal("LOADED_ODD"));
    }
}
