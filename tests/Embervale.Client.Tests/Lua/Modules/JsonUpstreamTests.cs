/*
 * Pins down finer points of the `rapidjson` module: the exact pretty layout, key clashes,
 * non-finite keys, the object and array markers, the identity of json.null and the refusal of file
 * access. Each test gets its own LuaFixture with a global `json`, and the null test opens a second
 * one to compare two Lua states. Values are given as Lua source and pasted into the script, so the
 * cases can hold anything a Lua expression can build.
 */
namespace Embervale.Client.Tests.Lua.Modules;

/// <summary>The JSON module's encoder output and marker functions as upstream has them.</summary>
public sealed class JsonUpstreamTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public JsonUpstreamTests() => _lua.Exec("json = require 'rapidjson'");

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Floats keep their fraction in pretty output too (1.0, not 1), and empty tables stay on one
    /// line as {} or [].
    /// </summary>
    [Theory]
    [InlineData("{1, 2.5, 3}", "[\n    1,\n    2.5,\n    3\n]")]
    [InlineData("{1.0, {a = 2.0}}", "[\n    1.0,\n    {\n        \"a\": 2.0\n    }\n]")]
    [InlineData("{a = {}, b = json.array()}", "{\n    \"a\": {},\n    \"b\": []\n}")]
    [InlineData("{1e300, -2.5e-7}", "[\n    1e300,\n    -2.5e-7\n]")]
    public void Pretty_output_puts_every_element_on_its_own_line(string value, string expected)
    {
        Assert.Equal(expected, _lua.Eval1($"return json.encode({value}, {{ pretty = true, sort_keys = true }})"));
    }

    /// <summary>
    /// Lua holds 1 and '1' as different keys, but both would be written as "1" and give an object
    /// with the name twice. The clash is tried with and without sorting, since both settings must
    /// detect it.
    /// </summary>
    [Theory]
    [InlineData("{[1] = 'a', ['1'] = 'b'}", "false")]
    [InlineData("{[1] = 'a', ['1'] = 'b'}", "true")]
    [InlineData("{[2.5] = 'a', ['2.5'] = 'b'}", "true")]
    public void A_number_key_and_a_string_key_with_the_same_text_are_an_error_not_a_duplicate(string value, string sort)
    {
        Assert.Contains("both written as", _lua.Error($"json.encode({value}, {{ sort_keys = {sort} }})"));
    }

    /// <summary>
    /// The key x makes the table hold a string key beside the infinite one, and the cases cover
    /// both signs and both sort settings.
    /// </summary>
    [Theory]
    [InlineData("math.huge", "false")]
    [InlineData("-math.huge", "true")]
    public void ANonFiniteNumberKeyIsAnEncodeError(string key, string sort)
    {
        var message = _lua.Error($"json.encode({{ [{key}] = 1, x = 2 }}, {{ sort_keys = {sort} }})");
        Assert.Contains("rapidjson.encode: the number key", message);
    }

    [Fact]
    public void ObjectAndArrayAddToAnExistingMetatableButNeverChangeTheSharedMarkers()
    {
        // Marking t must keep its own metatable, so its __index still answers. Marking `decoded`
        // as an array must not turn `other` into one, although both came from decoding {}. The
        // last expression marks t again, which changes its output from {} to [].
        var results = _lua.Eval("""
            local meta = { __index = function() return 'fallback' end }
            local t = setmetatable({}, meta)
            local same = json.object(t) == t
            local decoded, other = json.decode('{}'), json.decode('{}')
            json.array(decoded)
            return same, getmetatable(t) == meta, t.anything, json.isobject(t), json.encode(t),
              json.isarray(decoded), json.isobject(other), json.encode(json.array(t))
            """);
        Assert.Equal(new object?[] { true, true, "fallback", true, "{}", true, true, "[]" }, results);
    }

    [Fact]
    public void NullIsOneCFunctionReturningItselfInEveryState()
    {
        using var other = new LuaFixture();
        other.Exec("json = require 'rapidjson'");
        // Emptying package.loaded makes require run the module's loader again, so `again` is a
        // newly loaded module and its null must still equal the earlier one.
        var results = _lua.Eval("""
            package.loaded.rapidjson = nil
            local again = require 'rapidjson'
            return again.null == json.null, json.null() == json.null, debug.getinfo(json.null).what, json.encode({ again.null })
            """);
        Assert.Equal(new object?[] { true, true, "C", "[null]" }, results);
        // Functions cannot be compared across two states directly; tostring shows a C function's
        // address, so equal text means both states use the same native function.
        Assert.Equal(_lua.Eval1("return tostring(json.null)"), other.Eval1("return tostring(json.null)"));
    }

    /// <summary>
    /// Both functions must exist and raise an error naming themselves, so a script gets a clear
    /// refusal and not a call on nil.
    /// </summary>
    [Theory]
    [InlineData("json.load('data.json')", "rapidjson.load: scripts cannot use files here")]
    [InlineData("json.dump({}, 'data.json')", "rapidjson.dump: scripts cannot use files here")]
    public void FileFunctionsExistAndRefuseClearly(string code, string expected)
    {
        Assert.Contains(expected, _lua.Error(code));
        Assert.Equal("0.7.1", _lua.Eval1("return json._VERSION"));
    }
}
