/*
 * Times JSON encoding and decoding of one player through the Lua module and through
 * System.Text.Json. Setup makes the player twice, as C# records and as a Lua table, and pins the
 * Lua functions and arguments in the registry. The Lua benchmarks then fetch them by reference
 * number in Call, so no global lookup or script compile is timed. Cleanup closes the state, after
 * which the references mean nothing.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using LuaManager.Interop;
using LuaManager.Modules;

namespace Embervale.Bench.Lua;

/// <summary>
/// "rapidjson" encode and decode of a document of about 2 KB (the pb benchmark's player as JSON), called from the
/// host through pcall, against System.Text.Json writing the same document from objects and reading it into a
/// document tree.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonBenchmarks
{
    private KeraLua.Lua _state = null!;
    private int _encode, _decode, _table, _text;
    private JsonPlayer _player = null!;
    private byte[] _json = [];

    /// <summary>The document as plain objects, for the framework's serializer.</summary>
    public sealed record JsonItem(long id, string name, int count, double weight);

    /// <summary>
    /// The lower-case names are the JSON keys, as the serializer writes property names unchanged by
    /// default; SystemTextJsonDecode relies on this when it looks up "items".
    /// </summary>
    public sealed record JsonPlayer(long id, string name, double x, double y, bool online, List<JsonItem> items,
        List<int> scores, Dictionary<string, int> stats);

    [GlobalSetup]
    public void Setup()
    {
        _player = new JsonPlayer(1234567890123, "Embervale hero", 12.5, -3.25, true,
            Enumerable.Range(0, 32).Select(i => new JsonItem(1000 + i, "item number " + i, i * 3, i * 0.5)).ToList(),
            Enumerable.Range(0, 40).Select(i => i * 97).ToList(),
            new[] { "strength", "agility", "wisdom", "luck", "charm" }.ToDictionary(s => s, s => s.Length * 11));
        _json = JsonSerializer.SerializeToUtf8Bytes(_player);
        _state = ModuleBench.NewState();
        Run(ModuleBench.PlayerScript + """
            json = require 'rapidjson'
            text = json.encode(player)
            assert(json.decode(text).items[32].name == 'item number 31')
            """);
        // This is the Lua module's own output, not _json, so the two decoders may see the keys in
        // a different order.
        _text = Reference("text");
        _encode = Reference("json.encode");
        _decode = Reference("json.decode");
        _table = Reference("player");
    }

    private void Run(string code) => ModuleBench.Run(_state, code);

    private int Reference(string expression) => ModuleBench.Reference(_state, expression);

    [GlobalCleanup]
    public void Cleanup() => _state.Close();

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public int SystemTextJsonEncode() => JsonSerializer.SerializeToUtf8Bytes(_player).Length;

    [Benchmark, BenchmarkCategory("encode")]
    public int LuaJsonEncode() => Call(_encode, _table);

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public int SystemTextJsonDecode()
    {
        using var document = JsonDocument.Parse(_json);
        return document.RootElement.GetProperty("items").GetArrayLength();
    }

    [Benchmark, BenchmarkCategory("decode")]
    public int LuaJsonDecode() => Call(_decode, _text);

    /// <summary>
    /// Pushes function and argument, which PCall replaces with one result or one error message.
    /// Popping the result leaves the stack as it was, so repeated calls do not make it grow.
    /// </summary>
    private int Call(int function, int argument)
    {
        _state.RawGetInteger(LuaRegistry.Index, function);
        _state.RawGetInteger(LuaRegistry.Index, argument);
        if (_state.PCall(1, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(_state.ToString(-1, false));
        }

        _state.Pop(1);
        return 1;
    }
}
