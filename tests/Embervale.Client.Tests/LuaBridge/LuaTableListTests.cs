/*
 * Checks the conversion between Lua tables and the lists that host methods take. The constructor
 * starts a headless host, exports LuaListProbe as Probe.Lists and creates the Lua environment;
 * Eval and Fails then run snippets in it and hand results back through Lua globals. The tests
 * follow a table into the host, through errors that name the bad element, and back out again when
 * the host changes the list. A host list pushed to Lua must instead come back as the very same
 * object.
 */
using Embervale.Engine;
using LuaManager;
using Managers;

namespace Embervale.Client.Tests.LuaBridge;

/// <summary>Plain Lua tables where the host takes a list, and host lists handed back as themselves.</summary>
public sealed class LuaTableListTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly LuaEnv _env;
    private readonly List<LuaScriptError> _errors = new();

    public LuaTableListTests()
    {
        var exports = LuaExportRegistry.Discover(typeof(LuaEnv).Assembly);
        // The probe is registered before LuaEnv.Create receives the exports, so Probe.Lists is
        // there for the first snippet.
        exports.Class(typeof(LuaListProbe), "Probe.Lists")
            .StaticMethods("Join", "Sum", "Kinds", "Names", "SortAndDropLast", "Reverse", "IsKept", "Pick", "Take");
        var errors = new LuaErrors();
        errors.Reported += _errors.Add;
        // The loader returns null for whatever name it is asked for, so this environment has no
        // script modules and the snippets must be self-contained.
        _env = LuaEnv.Create(_ => null, exports, errors);
    }

    public void Dispose()
    {
        // Kept is static and would carry a list over into the next test, so it is cleared here.
        // The finally block stops the host even when cleaning up the manager or the environment
        // throws.
        try
        {
            LuaListProbe.Kept = null;
            DownloadableManager.Instance.Cleanup();
            _env.Dispose();
        }
        finally
        {
            _host.Dispose();
        }
    }

    /// <summary>
    /// The parentheses cut a call down to its first result, which is then fetched through the
    /// global __result. Script errors reported so far become the assertion message if the chunk
    /// does not run.
    /// </summary>
    private object? Eval(string expression)
    {
        Assert.True(_env.DoString("__result = (" + expression + ")"), string.Join("\n", _errors));
        return _env.GetGlobal("__result");
    }

    /// <summary>
    /// The error is caught by pcall inside Lua, so DoString itself must succeed; if it returns
    /// false, the snippet did not even compile. The source shares one line with the closing end, so
    /// it must not contain a Lua line comment.
    /// </summary>
    private string Fails(string source)
    {
        Assert.True(_env.DoString($"local ok, err = pcall(function() {source} end); __ok = ok; __err = tostring(err)"), string.Join("\n", _errors));
        Assert.Equal(false, _env.GetGlobal("__ok"));
        return (string)_env.GetGlobal("__err")!;
    }

    /// <summary>
    /// Element types decide the conversion: 2.0 is accepted as the integer 2, and Pick chooses its
    /// string or number overload by what the table holds. The Take rows show that a plain table
    /// stays a table where a host list stays a list.
    /// </summary>
    [Theory]
    [InlineData("Probe.Lists.Join({3, 1, 2})", "3,1,2")]
    [InlineData("Probe.Lists.Join({})", "")]
    [InlineData("Probe.Lists.Join({2.0, 7})", "2,7")]
    [InlineData("Probe.Lists.Sum({1, 2.5, 3})", 6.5)]
    [InlineData("Probe.Lists.Kinds({ServerType.LIVE, ServerType.DEV1})", "LIVE,DEV1")]
    [InlineData("Probe.Lists.Names({Engine.SceneObject('a'), Engine.SceneObject('b')})", "a,b")]
    [InlineData("Probe.Lists.Pick({'x', 'y'})", "strings:2")]
    [InlineData("Probe.Lists.Pick({4, 5, 6})", "numbers:3")]
    [InlineData("Probe.Lists.Pick('x')", "string")]
    [InlineData("Probe.Lists.Take({'x'})", "table")]
    [InlineData("Probe.Lists.Take(Engine.StringList())", "list:0")]
    [InlineData("(function() local l = Engine.StringList({'x', 'y'}); return l.Count .. l[0] end)()", "2x")]
    public void A_table_fills_each_list_shape_in_order(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    /// <summary>
    /// Element positions in the messages count from 1, as in Lua. IsDlcDownloading reports argument
    /// #2 for its first listed argument because the colon call passes the instance as #1.
    /// </summary>
    [Theory]
    [InlineData("Probe.Lists.Join({1, 'two'})", "bad argument #1 (element [2]: number expected, got string)")]
    [InlineData("Probe.Lists.Join({1, nil, 3})", "element [2] is missing")]
    [InlineData("Probe.Lists.Join({1, 2, x = 3})", "key x is not a list position")]
    [InlineData("Probe.Lists.Names({Engine.SceneObject('a'), 5})", "bad argument #1 (element [2]: Engine.SceneObject expected, got number)")]
    [InlineData("Managers.DownloadableManager.Instance:IsDlcDownloading({'a', true})", "bad argument #2 (element [2]: string expected, got boolean)")]
    public void A_table_with_holes_or_wrong_elements_fails_naming_the_element(string source, string message)
    {
        Assert.Contains(message, Fails(source));
    }

    [Fact]
    public void WhatTheHostChangesInAConvertedListIsWrittenBackIntoTheTable()
    {
        // Sorting gives a, b, c and the last is dropped, so the write-back must also clear t[3]; a
        // leftover 'c' would show up in the joined text.
        Assert.Equal("a,b", Eval("(function() local t = {'c', 'a', 'b'}; Probe.Lists.SortAndDropLast(t); return table.concat(t, ',') .. (t[3] == nil and '' or '!') end)()"));
        Assert.Equal("3,2,1", Eval("(function() local t = {1, 2, 3}; Probe.Lists.Reverse(t); return table.concat(t, ',') end)()"));
        // A read-only list shape is never written back: a float read as an integer stays as the script wrote it.
        Assert.Equal(2.5, Eval("(function() local t = {2.5}; Probe.Lists.Join(t); return t[1] end)()"));
    }

    [Fact]
    public void PackQueriesTakeKeyTablesAndSortThemLikeHostLists()
    {
        // The query sorts its keys in place. KEYS refers to the same table, so the next line sees
        // 'a,b' only if the sorted order was written back to it.
        Assert.Equal(false, Eval("(function() local keys = {'b', 'a'}; KEYS = keys; return Managers.DownloadableManager.Instance:IsDlcDownloading(keys) end)()"));
        Assert.Equal("a,b", Eval("table.concat(KEYS, ',')"));
        Assert.Equal(false, Eval("Managers.DownloadableManager.Instance:GetDownloadingDlcHandle({'z', 'y'}).IsValid"));

        // With a host list there is no table to write back to: the query works on this very
        // object, so the sort shows directly in keys.
        var keys = new List<string> { "b", "a" };
        _env.Bridge.PushAny(_env.State.Handle, keys);
        _env.State.SetGlobal("HOST_KEYS");
        Assert.Equal(false, Eval("Managers.DownloadableManager.Instance:IsDlcDownloading(HOST_KEYS)"));
        Assert.Equal(["a", "b"], keys);
    }

    [Fact]
    public void AHostListPassedBackIsTheSameList()
    {
        // The table {'k'} has equal content but is converted into a new list, so IsKept tells
        // identity from equality.
        LuaListProbe.Kept = new List<string> { "k" };
        _env.Bridge.PushAny(_env.State.Handle, LuaListProbe.Kept);
        _env.State.SetGlobal("KEPT");
        Assert.Equal(true, Eval("Probe.Lists.IsKept(KEPT)"));
        Assert.Equal(false, Eval("Probe.Lists.IsKept({'k'})"));
        Assert.Equal("strings:1", Eval("Probe.Lists.Pick(KEPT)"));
    }

    [Fact]
    public void TypeNamesInErrorsAndSignaturesAreReadable()
    {
        // A boolean fits neither overload, which makes the error list the candidates with their
        // parameter types.
        var message = Fails("Probe.Lists.Pick(true)");
        Assert.Contains("Pick(List<string>)", message);
        Assert.Contains("Pick(List<number>)", message);
        // The suffix `1 is how .NET writes the number of type arguments in a generic type's name.
        Assert.DoesNotContain("`1", message);
        Assert.Equal("List<string>", LuaManager.LuaTypeNames.Of(typeof(List<string>)));
        Assert.Equal("Dictionary<string, any>", LuaManager.LuaTypeNames.Of(typeof(Dictionary<string, object?>)));
        Assert.Equal("Engine.SceneObject[]", LuaManager.LuaTypeNames.Of(typeof(SceneObject[])));
    }
}
