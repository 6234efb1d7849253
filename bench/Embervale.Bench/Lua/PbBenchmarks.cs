using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using LuaManager.Interop;
using LuaManager.Modules;

namespace Embervale.Bench.Lua;

/// <summary>
/// "pb" encode and decode of a message of about 1 KB, called from the host through pcall as scripts' data
/// flows would, against Google.Protobuf's coded streams writing and reading the same schema from objects.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PbBenchmarks
{
    private KeraLua.Lua _state = null!;
    private int _encode, _decode, _table, _bytes;
    private PbBenchPlayer _player = null!;
    private byte[] _encoded = [];

    [GlobalSetup]
    public void Setup()
    {
        _player = PbBenchPlayer.Sample();
        _encoded = _player.ToBytes();
        _state = new KeraLua.Lua(openLibs: true);
        BuiltInModules.Register(_state);
        LuaStrings.Push(_state, PbBenchSchema.DescriptorSet());
        _state.SetGlobal("schema");
        Run("""
            pb = require 'pb'
            assert(pb.load(schema))
            player = { id = 1234567890123, name = 'Embervale hero', x = 12.5, y = -3.25, online = true,
              items = {}, scores = {}, stats = {} }
            for i = 0, 31 do
              player.items[#player.items + 1] = { id = 1000 + i, name = 'item number ' .. i, count = i * 3, weight = i * 0.5 }
            end
            for i = 0, 39 do player.scores[#player.scores + 1] = i * 97 end
            for _, stat in ipairs({ 'strength', 'agility', 'wisdom', 'luck', 'charm' }) do player.stats[stat] = #stat * 11 end
            encoded = pb.encode('bench.Player', player)
            """);
        _state.GetGlobal("encoded");
        if ((int)_state.RawLen(-1) != _encoded.Length)
        {
            throw new InvalidOperationException($"pb wrote {_state.RawLen(-1)} bytes, Google.Protobuf {_encoded.Length}");
        }

        _bytes = _state.Ref(LuaRegistry.Index);
        _encode = Reference("pb.encode");
        _decode = Reference("pb.decode");
        _table = Reference("player");
    }

    private void Run(string code)
    {
        if (!LuaInterop.DoString(_state, code, "=bench", out var error))
        {
            throw new InvalidOperationException(error);
        }
    }

    private int Reference(string expression)
    {
        Run($"benchmark_value = {expression}");
        _state.GetGlobal("benchmark_value");
        return _state.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Close();

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public int GoogleProtobufEncode() => _player.ToBytes().Length;

    [Benchmark, BenchmarkCategory("encode")]
    public int LuaPbEncode()
    {
        _state.RawGetInteger(LuaRegistry.Index, _encode);
        _state.PushString("bench.Player");
        _state.RawGetInteger(LuaRegistry.Index, _table);
        if (_state.PCall(2, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(_state.ToString(-1, false));
        }

        var length = (int)_state.RawLen(-1);
        _state.Pop(1);
        return length;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public int GoogleProtobufDecode() => PbBenchPlayer.Parse(_encoded).Items.Count;

    [Benchmark, BenchmarkCategory("decode")]
    public int LuaPbDecode()
    {
        _state.RawGetInteger(LuaRegistry.Index, _decode);
        _state.PushString("bench.Player");
        _state.RawGetInteger(LuaRegistry.Index, _bytes);
        if (_state.PCall(2, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(_state.ToString(-1, false));
        }

        _state.Pop(1);
        return 1;
    }
}
