/*
 * Times protobuf encoding and decoding through the Lua pb module and through PbBenchPlayer. Setup
 * prepares one Lua state, loads the schema and checks that both encoders yield the same number of
 * bytes. It then keeps the functions and arguments as registry references, which the Lua
 * benchmarks push before each protected call. Setup must run before any benchmark, and Cleanup
 * closes the state.
 */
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
    /// <summary>
    /// Registry keys for the two pb functions, the player table and the encoded string, which spare
    /// the timed code global lookups.
    /// </summary>
    private int _encode, _decode, _table, _bytes;
    private PbBenchPlayer _player = null!;
    private byte[] _encoded = [];

    [GlobalSetup]
    public void Setup()
    {
        _player = PbBenchPlayer.Sample();
        _encoded = _player.ToBytes();
        _state = ModuleBench.NewState();
        LuaStrings.Push(_state, PbBenchSchema.DescriptorSet());
        _state.SetGlobal("schema");
        Run(ModuleBench.PlayerScript + """
            pb = require 'pb'
            assert(pb.load(schema))
            encoded = pb.encode('bench.Player', player)
            """);
        _state.GetGlobal("encoded");
        // Guards the comparison by length alone; the bytes themselves are not compared, as map
        // order may differ.
        if ((int)_state.RawLen(-1) != _encoded.Length)
        {
            throw new InvalidOperationException($"pb wrote {_state.RawLen(-1)} bytes, Google.Protobuf {_encoded.Length}");
        }

        // Ref pops the string that GetGlobal pushed, leaving the stack as it was.
        _bytes = _state.Ref(LuaRegistry.Index);
        _encode = Reference("pb.encode");
        _decode = Reference("pb.decode");
        _table = Reference("player");
    }

    private void Run(string code) => ModuleBench.Run(_state, code);

    private int Reference(string expression) => ModuleBench.Reference(_state, expression);

    [GlobalCleanup]
    public void Cleanup() => _state.Close();

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public int GoogleProtobufEncode() => _player.ToBytes().Length;

    [Benchmark, BenchmarkCategory("encode")]
    public int LuaPbEncode()
    {
        // The function goes below its two arguments, as PCall expects; it takes them all off and
        // leaves one result.
        _state.RawGetInteger(LuaRegistry.Index, _encode);
        _state.PushString("bench.Player");
        _state.RawGetInteger(LuaRegistry.Index, _table);
        if (_state.PCall(2, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(_state.ToString(-1, false));
        }

        var length = (int)_state.RawLen(-1);
        // Without this pop, each iteration would leave another string on the Lua stack.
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
        // A constant, since the decoded table is discarded without being inspected.
        return 1;
    }
}
