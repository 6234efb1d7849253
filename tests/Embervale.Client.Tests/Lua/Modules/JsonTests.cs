/*
 * Checks the Lua module `rapidjson` from the script side: each test runs Lua source in a fresh
 * LuaFixture, whose global `json` the constructor sets, and compares the values that come back.
 * Round trips, null identity, empty tables and number kinds are covered first, then layout and the
 * two ways of failing. Bad JSON text makes decode return nil and a message, while a value without
 * a JSON form raises a Lua error. The failure tests end with a good call on the same state, to
 * show it still works.
 */
namespace Embervale.Client.Tests.Lua.Modules;

public sealed class JsonTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public JsonTests() => _lua.Exec("json = require 'rapidjson'");

    /// <summary>
    /// The result is compared with the input text itself, so inputs must be compact, have their
    /// keys in sorted order and use the number spelling that encode writes.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("[1,2.5,\"x\",null,true,false]")]
    [InlineData("{\"a\":{\"b\":[[],{}]},\"n\":null,\"z\":-0.125}")]
    [InlineData("[9223372036854775807,-9223372036854775808,1.0,1e300,2.5e-7]")]
    [InlineData("\"caf\u00e9 \\n \\\" \\\\ \\u0001\"")]
    [InlineData("0")]
    public void Json_survives_a_round_trip_unchanged(string text)
    {
        // Passed as bytes in a global, not pasted into the script, so Lua does not process the
        // backslashes before the JSON decoder sees them.
        _lua.SetBytes("text", System.Text.Encoding.UTF8.GetBytes(text));
        Assert.Equal(text, _lua.Eval1("return json.encode(json.decode(text), { sort_keys = true })"));
    }

    [Fact]
    public void NullIsOneValueThatDecodesEncodesAndCallsToItself()
    {
        Assert.Equal(new object?[] { true, true, true, "[null]", "null", true },
            _lua.Eval("""
                local t = json.decode('{"a":null,"b":[null]}')
                return t.a == json.null, t.b[1] == json.null, json.null() == json.null,
                  json.encode({ json.null }), json.encode(nil), json.decode('null') == json.null
                """));
    }

    [Fact]
    public void EmptyObjectsAndArraysKeepTheirKind()
    {
        // A bare empty table is ambiguous and becomes {} unless empty_table_as_array is set;
        // tables from decode, json.array or json.object carry their kind with them.
        Assert.Equal(new object?[] { true, false, false, true, "{}", "[]", "[]", "{}", "[]" },
            _lua.Eval("""
                local o, a = json.decode('{}'), json.decode('[]')
                return json.isobject(o), json.isarray(o), json.isobject(a), json.isarray(a),
                  json.encode({}), json.encode({}, { empty_table_as_array = true }), json.encode(json.array()),
                  json.encode(json.object({})), json.encode(json.array({}))
                """));
    }

    [Fact]
    public void IntegersAndFloatsStayApart()
    {
        // 9223372036854775808 is one above the largest Lua integer, so it decodes as a float. Keys
        // 1 and 3 leave a hole, so that table becomes an object with string keys, not a list.
        Assert.Equal(new object?[] { "integer", "float", "float", "float", "3", "1.0", "0.1", "[1,2]", "{\"1\":1,\"3\":3}" },
            _lua.Eval("""
                return math.type(json.decode('1')), math.type(json.decode('1.0')), math.type(json.decode('1e2')),
                  math.type(json.decode('9223372036854775808')), json.encode(3), json.encode(1.0), json.encode(0.1),
                  json.encode({ 1, 2 }), json.encode({ [1] = 1, [3] = 3 }, { sort_keys = true })
                """));
    }

    [Fact]
    public void UnicodeEscapesDecodeToUtf8AndTextIsWrittenUnescaped()
    {
        // The pair d83d, de00 joins into the one code point 1F600; on the way out neither it nor
        // the slash is escaped.
        var results = _lua.Eval("""
            return json.decode('"\\u00e9\\ud83d\\ude00\\/"'), json.encode('\u{E9}\u{1F600}/')
            """);
        Assert.Equal(new object?[] { "é😀/", "\"é😀/\"" }, results);
    }

    [Fact]
    public void PrettyAndSortedOutput()
    {
        Assert.Equal("{\n    \"a\": [\n        2\n    ],\n    \"b\": 1\n}",
            _lua.Eval1("return json.encode({ b = 1, a = { 2 } }, { pretty = true, sort_keys = true })"));
    }

    /// <summary>
    /// Offsets count from zero: in {"a":} the unexpected brace is at 5, and [1,2 ends at 4. The
    /// empty expectation for the lone surrogate asks just for some message.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":}", "(5)")]
    [InlineData("[1,2", "(4)")]
    [InlineData("", "The document is empty. (0)")]
    [InlineData("1 2", "(2)")]
    [InlineData("{\"a\":1,\n\"b\":x}", "(12)")]
    [InlineData("\"\\ud800\"", "")]
    public void BadJsonGivesNilAndAMessageWithTheOffset(string text, string expected)
    {
        _lua.SetBytes("text", System.Text.Encoding.UTF8.GetBytes(text));
        var results = _lua.Eval("return json.decode(text)");
        Assert.Null(results[0]);
        Assert.Contains(expected, (string)results[1]!);
        Assert.Equal(2L, _lua.Eval1("return json.decode('[2]')[1]"));
    }

    /// <summary>
    /// Each code string runs as a Lua chunk that must raise; the expected text is a fragment of the
    /// message, often with the path to the offending value.
    /// </summary>
    [Theory]
    [InlineData("json.encode({ f = print })", "a function value can't be encoded at 'f'")]
    [InlineData("json.encode({ 0/0 })", "has no JSON form at '[1]'")]
    [InlineData("local t = {} t[1] = t json.encode(t)", "nested deeper")]
    [InlineData("json.encode('\\255')", "not valid UTF-8")]
    [InlineData("json.encode({ [true] = 1 })", "key of type boolean")]
    [InlineData("json.decode(5)", "bad argument #1 to 'decode' (string expected, got number)")]
    public void Values_without_a_json_form_fail_with_a_clear_error(string code, string expected)
    {
        Assert.Contains(expected, _lua.Error(code));
        Assert.Equal("[1]", _lua.Eval1("return json.encode({ 1 })"));
    }

    public void Dispose() => _lua.Dispose();
}
