/*
 * Exercises the pb module below and around plain message coding: raw buffers and slices, number
 * conversions, swappable states, hooks and proto imports. The constructor loads a schema and puts
 * pb, buffer, slice and conv into Lua globals that the snippets rely on. Wire output is compared
 * with bytes from Reference, with literal hex, or with a second encoding made in Lua. Hooks and
 * options belong to the current pb state, so tests that change them switch them off again or swap
 * states before checking that ordinary coding still works.
 */
using Google.Protobuf;
using LuaManager.Modules;
using Wire = Google.Protobuf.WireFormat.WireType;

namespace Embervale.Client.Tests.Lua.Modules;

/// <summary>The pb module's low-level parts (buffer, slice, conv), its helpers, states, hooks and imports.</summary>
public sealed class PbWireTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public PbWireTests()
    {
        _lua.SetBytes("schema", PbTestSchema.Set(PbTestSchema.Game(), PbTestSchema.Common(), PbTestSchema.Legacy()));
        // All four modules stay global for later snippets, and the parentheses reduce pb.load to
        // its first result.
        Assert.Equal(true, _lua.Eval1("""
            pb, buffer, slice, conv = require 'pb', require 'pb.buffer', require 'pb.slice', require 'pb.conv'
            return (pb.load(schema))
            """));
    }

    public void Dispose() => _lua.Dispose();

    private static byte[] Reference(Action<CodedOutputStream> write)
    {
        using var memory = new MemoryStream();
        var output = new CodedOutputStream(memory);
        write(output);
        // Bytes still held in the writer's buffer would be missing from the array without this
        // flush.
        output.Flush();
        return memory.ToArray();
    }

    /// <summary>
    /// Positions count from 1 and negative ones from the end, so 'abc' from 2 gives 62 63 and from
    /// -1 gives 63. Ranges include both ends. fromhex accepts mixed case and drops the lone final
    /// digit 7. typefmt maps a type name to its format letter and a letter back to a name: a
    /// message gives s because it is length-delimited, an enum gives v because it is a varint.
    /// </summary>
    [Theory]
    [InlineData("pb.tohex('\\1\\171\\255')", "01 AB FF")]
    [InlineData("pb.tohex('abc', 2)", "62 63")]
    [InlineData("pb.tohex('abc', -1)", "63")]
    [InlineData("pb.tohex('')", "")]
    [InlineData("pb.tohex(pb.fromhex('01 ab fF 7'))", "01 AB FF")]
    [InlineData("pb.result('hello', 2, 4)", "ell")]
    [InlineData("pb.result(buffer.new('xyz'), -2)", "yz")]
    [InlineData("pb.result(slice.new('hello', 2))", "ello")]
    [InlineData("pb.tohex(pb.encode('test.common.Point', { x = 1, y = 300 }))", "08 01 10 AC 02")]
    [InlineData("buffer.new('a', buffer.new('b'), slice.new('cd')):tohex()", "61 62 63 64")]
    [InlineData("pb.typefmt('int32') .. pb.typefmt('sint64') .. pb.typefmt('bytes') .. pb.typefmt('F')", "iJsdouble")]
    [InlineData("pb.typefmt('test.common.Point') .. pb.typefmt('.test.common.Color')", "sv")]
    [InlineData("tostring((pb.typefmt('nope')))", "nil")]
    public void HelpersGiveUpstreamResults(string expression, string expected)
    {
        Assert.Equal(expected, _lua.Eval1("return " + expression));
    }

    /// <summary>
    /// Columns are the pack format, its arguments as Lua source, the reference writer, the unpack
    /// format and the expected value as Lua source. The largest unsigned 64-bit number is passed as
    /// a '#' string, since it does not fit Lua's signed integer, and reads back as -1. Parentheses
    /// in a format write a length before their content: v(v(v)) with 1, 2, 3 gives 01 03 02 01 03,
    /// where the outer length 3 covers the inner length byte too.
    /// </summary>
    public static TheoryData<string, string, Action<CodedOutputStream>, string, string> PackCases => new()
    {
        { "v", "300", o => o.WriteUInt64(300), "v", "300" },
        { "i", "-1", o => o.WriteInt32(-1), "i", "-1" },
        { "j", "-3", o => o.WriteSInt32(-3), "j", "-3" },
        { "J", "-9000000000", o => o.WriteSInt64(-9000000000), "J", "-9000000000" },
        { "u", "4294967295", o => o.WriteUInt32(uint.MaxValue), "u", "4294967295" },
        { "U", "'#18446744073709551615'", o => o.WriteUInt64(ulong.MaxValue), "U", "-1" },
        { "b", "true", o => o.WriteBool(true), "b", "true" },
        { "d", "7", o => o.WriteFixed32(7), "d", "7" },
        { "y", "-7", o => o.WriteSFixed32(-7), "y", "-7" },
        { "x", "4000000000", o => o.WriteFixed32(4000000000), "x", "4000000000" },
        { "q", "123456789012", o => o.WriteFixed64(123456789012), "q", "123456789012" },
        { "Y", "-8", o => o.WriteSFixed64(-8), "Y", "-8" },
        { "f", "0.5", o => o.WriteFloat(0.5f), "f", "0.5" },
        { "F", "-2.25", o => o.WriteDouble(-2.25), "F", "-2.25" },
        { "s", "'h\\u{E9}'", o => o.WriteString("hé"), "s", "'h\\u{E9}'" },
        { "c", "'raw'", o => o.WriteRawTag((byte)'r', (byte)'a', (byte)'w'), "c", "'raw'" },
        { "(vv)", "1, 300", o => o.WriteBytes(ByteString.CopyFrom(1, 0xAC, 2)), "s", "'\\1\\172\\2'" },
        { "v(v(v))", "1, 2, 3", o => { o.WriteUInt32(1); o.WriteBytes(ByteString.CopyFrom(2, 1, 3)); }, "v", "1" },
    };

    [Theory]
    [MemberData(nameof(PackCases))]
    public void BufferPackWritesWhatTheReferenceWritesAndSliceUnpackReadsItBack(
        string format, string args, Action<CodedOutputStream> reference, string unpack, string value)
    {
        _lua.Exec($"data = buffer.new():pack('{format}', {args}):result()");
        Assert.Equal(Reference(reference), _lua.GetBytes("data"));
        // The extra 3 is the byte count that format c needs to read 'raw'. The comparison runs in
        // Lua, so integers and floats follow Lua's equality rules.
        Assert.Equal(true, _lua.Eval1($"local v = slice.new(data):unpack('{unpack}', 3) return v == {value}"));
    }

    [Fact]
    public void ABufferCollectsEncodesAndInsertsLengthsAndDecodesFromAnyDataObject()
    {
        // Encoding into a buffer appends and returns that same buffer, so two partial Points
        // become 08 01 10 02 and decode as one message with x and y. For c, '#' with 2 puts a
        // length in front of the bytes from position 2 on: 08 01 02 becomes 08 02 01 02. The
        // resets come last in the return list because they discard the content that tohex and
        // tostring read.
        var results = _lua.Eval("""
            local b = buffer.new()
            local same = pb.encode('test.common.Point', { x = 1 }, b) == b
            pb.encode('test.common.Point', { y = 2 }, b)
            local p = pb.decode('test.common.Point', b)
            local c = buffer.new():pack('v', 8):pack('vv', 1, 2):pack('#', 2)
            return same, #b, p.x, p.y, c:tohex(), tostring(c), #c:reset('abc'), #c:reset()
            """);
        Assert.Equal(new object?[] { true, 4L, 1L, 2L, "08 02 01 02", "pb.Buffer: 4 bytes", 3L, 0L }, results);
    }

    /// <summary>
    /// The slice first reads tag 10, then enter takes length 4 and narrows the view to bytes 3 to
    /// 6, which makes level 2. Inside, #s counts the unread bytes of that body and ends the loop
    /// after 1, 2, 300. After leave, reading goes on at byte 7 with tag 42. At the end of the data
    /// unpack returns no values, hence the 0.
    /// </summary>
    [Fact]
    public void ASliceReadsNestedBodiesInPlaceAndMovesItsCursorOnRequest()
    {
        // packed = {1, 2, 300}, name = 'n': 0A 04 01 02 AC 02 2A 01 6E
        var results = _lua.Eval("""
            local s = slice.new(pb.encode('test.Holder', { packed = { 1, 2, 300 }, name = 'n' }))
            local out = {}
            out[#out + 1] = s:unpack('v')
            s:enter()
            out[#out + 1] = s:level()
            local p, i, j = s:level(2)
            out[#out + 1] = p .. ':' .. i .. ':' .. j
            local values = {}
            while #s > 0 do values[#values + 1] = s:unpack('v') end
            out[#out + 1] = table.concat(values, ',')
            local _, level = s:leave()
            out[#out + 1] = level
            local tag, name = s:unpack('vs')
            out[#out + 1] = tag .. name
            out[#out + 1] = select('#', s:unpack('v'))
            out[#out + 1] = s:unpack('*v@', 1)
            out[#out + 1] = select(2, s:unpack('*v@', 1))
            out[#out + 1] = s:unpack('+v', 5)
            out[#out + 1] = table.concat({ slice.new(s:reset('\8\1\16\2')):unpack('vvvv') }, ',')
            out[#out + 1] = pb.decode('test.Holder', slice.new(pb.encode('test.Holder', { name = 'z' }), 1)).name
            return table.concat(out, ' ')
            """);
        // '*' jumps to an absolute position and '@' reports the cursor, so '*v@' with 1 gives 10
        // and 2. '+' moves relative to the cursor: 2 + 5 is byte 7, the tag 42 again.
        Assert.Equal("10 2 3:3:6 1,2,300 1 42n 0 10 2 42 8,1,16,2 z", results[0]);
    }

    /// <summary>
    /// The 32-bit conversions keep the low 32 bits, so 2^32 + 5 becomes 5 and 4294967295 decodes to
    /// -1. The sint forms use zigzag, where a negative n maps to -2n - 1: -3 gives 5, and
    /// -9000000000 gives 17999999999. Floats convert to and from the integer with the same bit
    /// pattern.
    /// </summary>
    [Theory]
    [InlineData("conv.encode_int32(-1)", "-1")]
    [InlineData("conv.encode_int32(2^32 + 5)", "5")]
    [InlineData("conv.decode_int32(4294967295)", "-1")]
    [InlineData("conv.encode_uint32(-1)", "4294967295")]
    [InlineData("conv.decode_uint32(-1)", "4294967295")]
    [InlineData("conv.encode_sint32(-3)", "5")]
    [InlineData("conv.decode_sint32(5)", "-3")]
    [InlineData("conv.encode_sint64(-9000000000)", "17999999999")]
    [InlineData("conv.decode_sint64(17999999999)", "-9000000000")]
    [InlineData("conv.encode_float(0.5)", "0x3F000000")]
    [InlineData("conv.decode_float(0x3F000000)", "0.5")]
    [InlineData("conv.encode_double(1.0)", "0x3FF0000000000000")]
    [InlineData("conv.decode_double('#0x3FF0000000000000')", "1.0")]
    public void ConvConvertsBetweenValuesAndTheirWireForms(string expression, string expected)
    {
        Assert.Equal(true, _lua.Eval1($"return {expression} == {expected}"));
    }

    [Fact]
    public void PackAndUnpackTakeAndGiveFieldsInNumberOrder()
    {
        // Arguments map to fields by ascending field number, and nil leaves its field out.
        // Unpacking empty data still gives 0 for x, and the parentheses drop the value for y.
        Assert.Equal(new object?[] { true, 1L, 300L, true, 0L },
            _lua.Eval("""
                local data = pb.pack('test.common.Point', 1, 300)
                local x, y = pb.unpack(data, 'test.common.Point')
                return data == pb.encode('test.common.Point', { x = 1, y = 300 }), x, y,
                  pb.pack('test.common.Point', nil, 2) == pb.encode('test.common.Point', { y = 2 }), (pb.unpack('', 'test.common.Point'))
                """));
    }

    [Fact]
    public void AStateHoldsTypesOptionsAndHooksAndCanBeSwappedOutAndBack()
    {
        // pb.state(nil) installs a fresh state and returns the one it replaces. enum_as_value is
        // set on the fresh state, so after swapping back the color still decodes as the name BLUE.
        // The hook and enable_hooks return with the old state, which is why seen is true.
        var results = _lua.Eval("""
            pb.hook('test.common.Point', function(t) t.seen = true end)
            pb.option 'enable_hooks'
            local old = pb.state(nil)
            local empty = pb.type('test.Holder') == nil
            pb.option 'enum_as_value'
            local fresh = pb.state(old)
            local t = pb.decode('test.Scalars', pb.encode('test.Scalars', { color = 'BLUE' }))
            return empty, pb.state() == old, fresh ~= old, t.color, pb.decode('test.common.Point', '').seen
            """);
        Assert.Equal(new object?[] { true, true, true, "BLUE", true }, results);
        Assert.Contains("bad argument #1 to 'state' (pb.State expected, got string)", _lua.Error("pb.state('x')"));
    }

    [Fact]
    public void DecodeHooksSeeEachDecodedMessageAndMayReplaceIt()
    {
        // Registering a hook returns the previous one, and it does not run until enable_hooks is
        // set, so off is nil. where has no y on the wire, yet its sum is 3 + 0, so the hook sees
        // defaults already filled in. A non-nil return value takes the place of the message, even
        // a string such as 'P3'. Passing nil explicitly removes the hook, while leaving the
        // argument out just reads it.
        var results = _lua.Eval("""
            local data = pb.encode('test.Holder', { path = { { x = 1, y = 2 } }, where = { x = 3 } })
            local f = function(t) t.sum = t.x + t.y end
            local previous = pb.hook('test.common.Point', f)
            local off = pb.decode('test.Holder', data).where.sum
            pb.option 'enable_hooks'
            local t = pb.decode('test.Holder', data)
            local swapped = pb.hook('test.common.Point', function(p) return 'P' .. p.x end) == f
            local replaced = pb.decode('test.Holder', data).where
            local removed = pb.hook('test.common.Point', nil) ~= nil and pb.hook('test.common.Point') == nil
            return previous, off, t.path[1].sum, t.where.sum, swapped, replaced, removed
            """);
        Assert.Equal(new object?[] { null, null, 3L, 3L, true, "P3", true }, results);
    }

    [Fact]
    public void EncodeHooksMayReplaceMessagesAndEnumValuesBeforeTheyAreWritten()
    {
        // The Point hook turns the positional { 5, 6 } into named fields, and the Color hook turns
        // 'blue' into 'BLUE' before the name is looked up and written as 2. Without the hooks
        // neither value has the form the schema names.
        _lua.Exec("""
            pb.encode_hook('test.common.Point', function(p) return { x = p[1], y = p[2] } end)
            pb.encode_hook('test.common.Color', function(c) return c:upper() end)
            pb.option 'enable_enchooks'
            data = pb.encode('test.Holder', { where = { 5, 6 }, inner = { scalars = { color = 'blue' } } })
            """);
        // Nested messages are built from the inside out, because WriteBytes needs the finished
        // body to put its length in front.
        var expected = Reference(o =>
        {
            o.WriteTag(6, Wire.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(Reference(p => { p.WriteTag(1, Wire.Varint); p.WriteInt32(5); p.WriteTag(2, Wire.Varint); p.WriteInt32(6); })));
            o.WriteTag(8, Wire.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(Reference(i =>
            {
                i.WriteTag(2, Wire.LengthDelimited);
                i.WriteBytes(ByteString.CopyFrom(Reference(s => { s.WriteTag(14, Wire.Varint); s.WriteEnum(2); })));
            })));
        });
        Assert.Equal(expected, _lua.GetBytes("data"));
    }

    [Theory]
    [InlineData("hook", "enable_hooks", "pb.decode('test.Holder', data)", "pb.clear('test.Holder', 'inner')")]
    [InlineData("hook", "enable_hooks", "pb.decode('test.Holder', data)", "pb.clear()")]
    [InlineData("hook", "enable_hooks", "pb.decode('test.Holder', data)", "pb.load(schema)")]
    [InlineData("encode_hook", "enable_enchooks", "pb.encode('test.Holder', value)", "pb.clear('test.Holder', 'packed')")]
    [InlineData("encode_hook", "enable_enchooks", "pb.encode('test.Holder', value)", "pb.load(schema)")]
    public void AHookThatReshapesTheSchemaMidWalkFailsTheCallAndTheStateGoesOn(string hook, string option, string call, string reshape)
    {
        // The walk holds the field names of the outer message; after the hook they may name other fields.
        _lua.Exec($$"""
            value = { path = { { x = 1, y = 2 } }, inner = { tags = { 'a' } }, packed = { 1, 2 } }
            data = pb.encode('test.Holder', value)
            pb.{{hook}}('test.common.Point', function(p) {{reshape}} return p end)
            pb.option '{{option}}'
            """);

        Assert.Contains("the schema changed during the", _lua.Error(call));
        // Hooks are switched off first, or the round trip would reshape the schema again. The
        // reload then brings back whatever the hook cleared.
        Assert.True((bool)_lua.Eval1("pb.option 'disable_hooks' pb.option 'disable_enchooks' assert(pb.load(schema)) " +
            "return pb.decode('test.Holder', pb.encode('test.Holder', value)).inner.tags[1] == 'a'")!);
    }

    [Fact]
    public void SwappedStatesEachEncodeAndDecodeWithTheirOwnFieldNames()
    {
        // Two states hold a type of the same name whose field 1 is named differently; the field-name strings a walk
        // uses must be those of the current state, however often the states take turns.
        _lua.SetBytes("withA", PbTestSchema.Set(PbTestSchema.Swap("a")));
        _lua.SetBytes("withB", PbTestSchema.Set(PbTestSchema.Swap("b")));
        // The first pb.state(nil) sets the original state aside, the second returns the state that
        // loaded withA, and pb.state() reads the current one without swapping. value has both
        // keys, so the current state's name for field 1 decides whether 41 ('A') or 42 ('B') is
        // written. Stale names from the other state would raise wrong, which counts over 200
        // rounds of turns.
        var results = _lua.Eval("""
            local first = pb.state(nil)
            assert(pb.load(withA))
            local a = pb.state(nil)
            assert(pb.load(withB))
            local b = pb.state()
            local value, wrong = { a = 'A', b = 'B' }, 0
            for round = 1, 200 do
              pb.state(a)
              if pb.tohex(pb.encode('swap.M', value)) ~= '0A 01 41' or pb.decode('swap.M', '\10\1Z').a ~= 'Z' then wrong = wrong + 1 end
              pb.state(b)
              if pb.tohex(pb.encode('swap.M', value)) ~= '0A 01 42' or pb.decode('swap.M', '\10\1Z').b ~= 'Z' then wrong = wrong + 1 end
            end
            pb.state(first)
            return wrong
            """);
        Assert.Equal(0L, results[0]);
    }

    [Fact]
    public void FreshStatesLeaveNothingBehindInTheRegistry()
    {
        _lua.SetBytes("withA", PbTestSchema.Set(PbTestSchema.Swap("a")));
        // Two collections are run because objects with finalizers are freed only in the cycle
        // after their finalizer ran. The 5 warm-up rounds let lasting registry entries appear
        // before the baseline is taken.
        var results = _lua.Eval("""
            local function entries()
              collectgarbage() collectgarbage()
              local n = 0
              for _ in pairs(debug.getregistry()) do n = n + 1 end
              return n
            end
            local function rounds(count)
              for _ = 1, count do
                pb.state(nil)
                assert(pb.load(withA))
                pb.decode('swap.M', pb.encode('swap.M', { a = 'x' }))
              end
            end
            rounds(5)
            local before = entries()
            rounds(300)
            return entries() - before
            """);
        // One entry left per state would add about 300, so a slack of 2 still exposes a leak.
        Assert.InRange((long)results[0]!, 0L, 2L);
    }

    [Fact]
    public void AFailingHookFailsTheCallWithItsMessageAndLeavesTheStateUsable()
    {
        // Level 0 keeps Lua from adding a position to the message. The hook also runs for empty
        // input, because that is still a valid message.
        _lua.Exec("pb.hook('test.common.Point', function() error('boom', 0) end) pb.option 'enable_hooks'");
        Assert.Contains("boom", _lua.Error("pb.decode('test.common.Point', '')"));
        // Bytes 08 05 are field 1 as a varint with value 5.
        Assert.Equal(5L, _lua.Eval1("pb.option 'disable_hooks' return pb.decode('test.common.Point', '\\8\\5').x"));
    }

    [Theory]
    [InlineData("game/a.proto", "syntax = 'proto3';")]
    [InlineData("b.proto", "message B {}")]
    [InlineData("missing.proto", null)]
    [InlineData("../game/a.proto", null)]
    [InlineData("/game/a.proto", null)]
    public void ImportReadsProtoTextThroughTheLoaderTheHostGave(string name, string? expected)
    {
        // One key lacks the .proto ending and the other has it, and each sits under a different
        // prefix, so both requests depend on the loader's trying these forms. A name that starts
        // with ../ or / must not be found, although game/a exists.
        var chunks = new Dictionary<string, byte[]>
        {
            ["proto/game/a"] = "syntax = 'proto3';"u8.ToArray(),
            ["shared/b.proto"] = "message B {}"u8.ToArray(),
        };
        PbImports.SetLoader(_lua.State, PbImports.FromChunks(chunks.GetValueOrDefault, "proto/", "shared/"));
        var results = _lua.Eval($"return pb.import('{name}')");
        Assert.Equal(expected, results[0]);
        if (expected == null)
        {
            // A failed import returns nil plus a message with the name exactly as it was asked
            // for, instead of raising an error.
            Assert.Equal($"import '{name}' not found", results[1]);
        }
    }
}
