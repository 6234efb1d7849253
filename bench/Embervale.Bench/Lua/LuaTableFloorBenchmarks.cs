/*
 * Times pb and rapidjson calls on a player table against hand-written table code that does no
 * parsing or formatting. Setup loads the schema, encodes the player once with each module and pins
 * the functions, the table and both encodings in the registry. BuildTableFloor is the baseline for
 * decoding and ReadTableFloor the one for encoding, while the module calls go through Call. The
 * benchmarks share one Lua state, so each must leave its stack at the height it found.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using LuaManager.Interop;
using LuaManager.Modules;

namespace Embervale.Bench.Lua;

/// <summary>
/// The Lua-side floor of the encoders and decoders: the least work any of them must do on the same ~1 KB player.
/// Decoding must build the player table (every key string pushed, every table made and set raw), encoding must
/// read every field back with raw gets. Each module's encode and decode is reported as a ratio to that floor.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaTableFloorBenchmarks
{
    private static readonly byte[][] StatNames = ["strength"u8.ToArray(), "agility"u8.ToArray(), "wisdom"u8.ToArray(), "luck"u8.ToArray(), "charm"u8.ToArray()];

    private KeraLua.Lua _state = null!;
    private PbBenchPlayer _player = null!;
    private int _table, _bytes, _text, _pbEncode, _pbDecode, _jsonEncode, _jsonDecode;
    /// <summary>
    /// Item names are turned into UTF-8 once in Setup, so that BuildTableFloor pushes ready bytes
    /// and pays for no text conversion.
    /// </summary>
    private byte[][] _itemNames = [];
    private readonly byte[] _nameBytes = Encoding.UTF8.GetBytes("Embervale hero");

    [GlobalSetup]
    public void Setup()
    {
        _player = PbBenchPlayer.Sample();
        _itemNames = _player.Items.Select(i => Encoding.UTF8.GetBytes(i.Name)).ToArray();
        _state = ModuleBench.NewState();
        // The descriptor set goes in as a global because the script below hands it to pb.load,
        // which must succeed before pb.encode can use bench.Player.
        LuaStrings.Push(_state, PbBenchSchema.DescriptorSet());
        _state.SetGlobal("schema");
        Run(ModuleBench.PlayerScript + """
            pb, json = require 'pb', require 'rapidjson'
            assert(pb.load(schema))
            bytes, text = pb.encode('bench.Player', player), json.encode(player)
            """);
        _table = Reference("player");
        _bytes = Reference("bytes");
        _text = Reference("text");
        _pbEncode = Reference("pb.encode");
        _pbDecode = Reference("pb.decode");
        _jsonEncode = Reference("json.encode");
        _jsonDecode = Reference("json.decode");
    }

    private void Run(string code) => ModuleBench.Run(_state, code);

    private int Reference(string expression) => ModuleBench.Reference(_state, expression);

    [GlobalCleanup]
    public void Cleanup() => _state.Close();

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public int BuildTableFloor()
    {
        var l = _state;
        // Room for the eight fields id, name, x, y, online, items, scores and stats, so the table
        // need not grow while it is filled.
        l.CreateTable(0, 8);
        SetInteger("id"u8, _player.Id);
        SetString("name"u8, _nameBytes);
        // RawSet(-3) expects the table below the key and the value on top, and pops both, which
        // leaves the player on top for the next field.
        Set("x"u8); l.PushNumber(_player.X); l.RawSet(-3);
        Set("y"u8); l.PushNumber(_player.Y); l.RawSet(-3);
        Set("online"u8); l.PushBoolean(_player.Online); l.RawSet(-3);
        // The key is pushed before its table is built and waits under it; the RawSet after the
        // loop then finds player, key and items in the right order.
        Set("items"u8);
        l.CreateTable(_player.Items.Count, 0);
        for (var i = 0; i < _player.Items.Count; i++)
        {
            var item = _player.Items[i];
            l.CreateTable(0, 4);
            SetInteger("id"u8, item.Id);
            SetString("name"u8, _itemNames[i]);
            SetInteger("count"u8, item.Count);
            Set("weight"u8); l.PushNumber(item.Weight); l.RawSet(-3);
            // Lua arrays start at 1, so item 0 goes to slot 1; the call pops the item and leaves
            // the items table on top.
            l.RawSetInteger(-2, i + 1);
        }
        l.RawSet(-3);
        Set("scores"u8);
        l.CreateTable(_player.Scores.Count, 0);
        for (var i = 0; i < _player.Scores.Count; i++)
        {
            l.PushInteger(_player.Scores[i]);
            l.RawSetInteger(-2, i + 1);
        }
        l.RawSet(-3);
        Set("stats"u8);
        l.CreateTable(0, StatNames.Length);
        foreach (var stat in StatNames)
        {
            SetInteger(stat, _player.Stats[Encoding.UTF8.GetString(stat)]);
        }

        l.RawSet(-3);
        l.Pop(1);
        return 1;
    }

    /// <summary>
    /// Pushes only the key. The caller must follow with a value and RawSet(-3), or with RawGet(-2),
    /// which swaps the key for the field's value.
    /// </summary>
    private void Set(ReadOnlySpan<byte> key) => LuaStrings.Push(_state, key);

    private void SetInteger(ReadOnlySpan<byte> key, long value)
    {
        LuaStrings.Push(_state, key);
        _state.PushInteger(value);
        _state.RawSet(-3);
    }

    private void SetString(ReadOnlySpan<byte> key, ReadOnlySpan<byte> value)
    {
        LuaStrings.Push(_state, key);
        LuaStrings.Push(_state, value);
        _state.RawSet(-3);
    }

    [Benchmark, BenchmarkCategory("decode")]
    public int PbDecode() => Call(_pbDecode, "bench.Player", _bytes);

    [Benchmark, BenchmarkCategory("decode")]
    public int JsonDecode() => Call(_jsonDecode, null, _text);

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public long ReadTableFloor()
    {
        var l = _state;
        l.RawGetInteger(LuaRegistry.Index, _table);
        // The casts drop the fraction: 12.5 counts as 12 and -3.25 as -3. With the 14 bytes of the
        // name and 1 for online, the sum starts at 1234567890123 + 14 + 12 - 3 + 1 =
        // 1234567890147.
        var sum = Integer("id"u8) + Length("name"u8) + (long)Number("x"u8) + (long)Number("y"u8) + (Flag("online"u8) ? 1 : 0);
        Set("items"u8);
        l.RawGet(-2);
        var count = (long)l.RawLen(-1);
        for (long i = 1; i <= count; i++)
        {
            // Puts the item on top of the stack, where Integer, Length and Number expect the table
            // they read from.
            l.RawGetInteger(-1, i);
            sum += Integer("id"u8) + Length("name"u8) + Integer("count"u8) + (long)Number("weight"u8);
            l.Pop(1);
        }
        l.Pop(1);
        Set("scores"u8);
        l.RawGet(-2);
        count = (long)l.RawLen(-1);
        for (long i = 1; i <= count; i++)
        {
            l.RawGetInteger(-1, i);
            sum += l.ToInteger(-1);
            l.Pop(1);
        }
        l.Pop(1);
        Set("stats"u8);
        l.RawGet(-2);
        // Nil as the key starts the traversal; Next pops a key and pushes the following key and
        // value, or nothing at the end.
        l.PushNil();
        while (l.Next(-2))
        {
            sum += l.ToInteger(-1) + (long)LuaStrings.Span(l, -2).Length;
            // Drops the value but keeps the key, which Next needs to find the following pair.
            l.Pop(1);
        }
        // Removes the stats table and the player beneath it; Next has already taken the last key.
        l.Pop(2);
        return sum;
    }

    /// <summary>
    /// Like Number, Flag and Length, reads a field of the table on top of the stack and pops the
    /// value again, so calls can be chained in one expression.
    /// </summary>
    private long Integer(ReadOnlySpan<byte> key)
    {
        Set(key);
        _state.RawGet(-2);
        var value = _state.ToInteger(-1);
        _state.Pop(1);
        return value;
    }

    private double Number(ReadOnlySpan<byte> key)
    {
        Set(key);
        _state.RawGet(-2);
        var value = _state.ToNumber(-1);
        _state.Pop(1);
        return value;
    }

    private bool Flag(ReadOnlySpan<byte> key)
    {
        Set(key);
        _state.RawGet(-2);
        var value = _state.ToBoolean(-1);
        _state.Pop(1);
        return value;
    }

    private long Length(ReadOnlySpan<byte> key)
    {
        Set(key);
        _state.RawGet(-2);
        long value = LuaStrings.Span(_state, -1).Length;
        _state.Pop(1);
        return value;
    }

    [Benchmark, BenchmarkCategory("encode")]
    public int PbEncode() => Call(_pbEncode, "bench.Player", _table);

    [Benchmark, BenchmarkCategory("encode")]
    public int JsonEncode() => Call(_jsonEncode, null, _table);

    /// <summary>
    /// Calls a pinned function under PCall. pb takes the message type first, so a non-null type
    /// makes two arguments; JSON passes null and sends one. The count must match what was pushed,
    /// or PCall would take the wrong stack slot for the function.
    /// </summary>
    private int Call(int function, string? type, int argument)
    {
        _state.RawGetInteger(LuaRegistry.Index, function);
        var arguments = 1;
        if (type != null)
        {
            _state.PushString(type);
            arguments = 2;
        }
        _state.RawGetInteger(LuaRegistry.Index, argument);
        if (_state.PCall(arguments, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(_state.ToString(-1, false));
        }

        _state.Pop(1);
        return 1;
    }
}
