/*
 * Tests the Lua `pb` module against Google.Protobuf: data is encoded in Lua and compared byte for
 * byte with what CodedOutputStream writes, or reference bytes are decoded in Lua. The constructor
 * loads the Game, Common and Legacy schemas into a new Lua state and leaves their bytes in the
 * global `schema`, which the reload test uses again. Encoded data travels between the two sides in
 * the global `data`. Settings made through pb.option last for the rest of a test, so the order of
 * steps within one matters, but every test starts with its own state.
 */
using Google.Protobuf;
using Wire = Google.Protobuf.WireFormat.WireType;

namespace Embervale.Client.Tests.Lua.Modules;

public sealed class PbTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public PbTests()
    {
        // The importing file first: references resolve when used, not when loaded.
        _lua.SetBytes("schema", PbTestSchema.Set(PbTestSchema.Game(), PbTestSchema.Common(), PbTestSchema.Legacy()));
        // The globals pb and schema stay set after this call and every test relies on them;
        // loading returns a success flag first.
        var loaded = _lua.Eval("pb = require 'pb' return pb.load(schema)");
        Assert.Equal(true, loaded[0]);
    }

    /// <summary>Writes the expected bytes with Google.Protobuf's own encoder.</summary>
    private static byte[] Reference(Action<CodedOutputStream> write)
    {
        using var memory = new MemoryStream();
        var output = new CodedOutputStream(memory);
        write(output);
        // CodedOutputStream keeps its own buffer, so without the flush the memory stream would
        // miss the last bytes.
        output.Flush();
        return memory.ToArray();
    }

    /// <summary>
    /// Writes the body into a buffer of its own first, because its length must stand before it.
    /// This serves submessages, map entries and packed lists alike: packed values 1, 2 and 300 for
    /// field 1 become the hex bytes 0A 04 01 02 AC 02, where 300 takes two of the four payload
    /// bytes.
    /// </summary>
    private static void Nested(CodedOutputStream output, int number, Action<CodedOutputStream> body)
    {
        output.WriteTag(number, Wire.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(Reference(body)));
    }

    /// <summary>
    /// The columns are the field name, the value as Lua source, the value expected after decoding
    /// as Lua source, and the reference writer. The last two can differ from the input: 7.0 comes
    /// back as the integer 7, and enum number 1 comes back as 'GREEN', while 9 has no name and
    /// stays a number. Lua integers are signed, so the largest u64 reads back as -1; the '#' form
    /// lets a script write it in decimal.
    /// </summary>
    public static TheoryData<string, string, string, Action<CodedOutputStream>> ScalarCases => new()
    {
        { "d", "1.5", "1.5", o => { o.WriteTag(1, Wire.Fixed64); o.WriteDouble(1.5); } },
        { "d", "-0.25", "-0.25", o => { o.WriteTag(1, Wire.Fixed64); o.WriteDouble(-0.25); } },
        { "f", "0.5", "0.5", o => { o.WriteTag(2, Wire.Fixed32); o.WriteFloat(0.5f); } },
        { "i64", "-5", "-5", o => { o.WriteTag(3, Wire.Varint); o.WriteInt64(-5); } },
        { "i64", "math.maxinteger", "math.maxinteger", o => { o.WriteTag(3, Wire.Varint); o.WriteInt64(long.MaxValue); } },
        { "u64", "-1", "-1", o => { o.WriteTag(4, Wire.Varint); o.WriteUInt64(ulong.MaxValue); } },
        { "u64", "'#18446744073709551615'", "-1", o => { o.WriteTag(4, Wire.Varint); o.WriteUInt64(ulong.MaxValue); } },
        { "i32", "-1", "-1", o => { o.WriteTag(5, Wire.Varint); o.WriteInt32(-1); } },
        { "i32", "2147483647", "2147483647", o => { o.WriteTag(5, Wire.Varint); o.WriteInt32(int.MaxValue); } },
        { "i32", "7.0", "7", o => { o.WriteTag(5, Wire.Varint); o.WriteInt32(7); } },
        { "fx64", "123456789012", "123456789012", o => { o.WriteTag(6, Wire.Fixed64); o.WriteFixed64(123456789012); } },
        { "fx32", "4000000000", "4000000000", o => { o.WriteTag(7, Wire.Fixed32); o.WriteFixed32(4000000000); } },
        { "b", "true", "true", o => { o.WriteTag(8, Wire.Varint); o.WriteBool(true); } },
        { "s", "'h\\u{E9}llo'", "'h\\u{E9}llo'", o => { o.WriteTag(9, Wire.LengthDelimited); o.WriteString("héllo"); } },
        { "by", "'\\0\\1\\255'", "'\\0\\1\\255'", o => { o.WriteTag(10, Wire.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 1, 255)); } },
        { "u32", "4294967295", "4294967295", o => { o.WriteTag(13, Wire.Varint); o.WriteUInt32(uint.MaxValue); } },
        { "color", "'BLUE'", "'BLUE'", o => { o.WriteTag(14, Wire.Varint); o.WriteEnum(2); } },
        { "color", "1", "'GREEN'", o => { o.WriteTag(14, Wire.Varint); o.WriteEnum(1); } },
        { "color", "9", "9", o => { o.WriteTag(14, Wire.Varint); o.WriteEnum(9); } },
        { "sf32", "-7", "-7", o => { o.WriteTag(15, Wire.Fixed32); o.WriteSFixed32(-7); } },
        { "sf64", "-8", "-8", o => { o.WriteTag(16, Wire.Fixed64); o.WriteSFixed64(-8); } },
        { "si32", "-3", "-3", o => { o.WriteTag(17, Wire.Varint); o.WriteSInt32(-3); } },
        { "si64", "-9000000000", "-9000000000", o => { o.WriteTag(18, Wire.Varint); o.WriteSInt64(-9000000000); } },
    };

    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void EveryScalarKindEncodesLikeTheReferenceAndDecodesBack(string field, string value, string decoded, Action<CodedOutputStream> reference)
    {
        // Field and value are pasted in as Lua source; the doubled braces are C# escapes for the
        // braces of the Lua table.
        _lua.Exec($"data = pb.encode('test.Scalars', {{ {field} = {value} }})");
        Assert.Equal(Reference(reference), _lua.GetBytes("data"));
        // Lua treats 7 and 7.0 as equal, so math.type is compared as well to tell integers from
        // floats. For values that are not numbers both calls give nil and the check passes.
        var check = _lua.Eval($"local t = pb.decode('.test.Scalars', data) return t.{field} == {decoded}, math.type(t.{field}) == math.type({decoded})");
        Assert.Equal(new object?[] { true, true }, check);
    }

    [Fact]
    public void RepeatedMapsOneofsNestedAndImportedMessagesEncodeLikeTheReference()
    {
        // Each map has a single entry because Lua's table order is unspecified; with two, the
        // bytes could not be compared with a fixed expectation.
        _lua.Exec("""
            data = pb.encode('test.Holder', {
              packed = { 1, 2, 300 }, unpacked = { 4, 5 },
              counts = { a = 1 }, points = { [7] = { x = 1, y = 2 } },
              name = 'n', path = { { x = 1 }, { y = -1 } },
              inner = { tags = { 'a', 'b' }, scalars = { i32 = 5 } },
              unknown_key_is_ignored = 1,
            })
            """);
        // Fields are expected in ascending number order, whatever order the Lua table yields them
        // in.
        var expected = Reference(o =>
        {
            // A packed list is one length-delimited field with bare varints inside, so this body
            // writes no tags, unlike the bodies for messages below.
            Nested(o, 1, p => { p.WriteInt32(1); p.WriteInt32(2); p.WriteInt32(300); });
            o.WriteTag(2, Wire.Varint); o.WriteInt32(4);
            o.WriteTag(2, Wire.Varint); o.WriteInt32(5);
            Nested(o, 3, e => { e.WriteTag(1, Wire.LengthDelimited); e.WriteString("a"); e.WriteTag(2, Wire.Varint); e.WriteInt32(1); });
            Nested(o, 4, e =>
            {
                e.WriteTag(1, Wire.Varint); e.WriteInt32(7);
                Nested(e, 2, p => { p.WriteTag(1, Wire.Varint); p.WriteInt32(1); p.WriteTag(2, Wire.Varint); p.WriteInt32(2); });
            });
            o.WriteTag(5, Wire.LengthDelimited); o.WriteString("n");
            // The y missing from the first point and the x missing from the second are simply not
            // written.
            Nested(o, 7, p => { p.WriteTag(1, Wire.Varint); p.WriteInt32(1); });
            Nested(o, 7, p => { p.WriteTag(2, Wire.Varint); p.WriteInt32(-1); });
            Nested(o, 8, i =>
            {
                i.WriteTag(1, Wire.LengthDelimited); i.WriteString("a");
                i.WriteTag(1, Wire.LengthDelimited); i.WriteString("b");
                Nested(i, 2, s => { s.WriteTag(5, Wire.Varint); s.WriteInt32(5); });
            });
        });
        Assert.Equal(expected, _lua.GetBytes("data"));
    }

    [Fact]
    public void ADecodedMessageHasItsListsMapsOneofAndNestedTables()
    {
        // Maps may hold several entries here because the results are looked up by key and not
        // compared as bytes. The value for key -3 is an empty message, which shows that an entry
        // without contents survives.
        var results = _lua.Eval("""
            local t = pb.decode('test.Holder', pb.encode('test.Holder', {
              packed = { 1, 2, 300 }, unpacked = { 4, 5 }, counts = { a = 1, b = 2 },
              points = { [7] = { x = 1, y = 2 }, [-3] = {} }, where = { x = 9 },
              path = { { x = 1 }, { y = -1 } }, inner = { tags = { 'a', 'b' }, scalars = { s = 'deep' } } }))
            return table.concat(t.packed, ','), table.concat(t.unpacked, ','), t.counts.a + t.counts.b,
              t.points[7].y, t.points[-3].x, t.where.x, t.choice, t.name, #t.path, t.path[2].y, t.path[2].x,
              t.inner.tags[2], t.inner.scalars.s
            """);
        // In this oneof where was sent, so choice holds its name and the unsent member name is
        // nil, not an empty string. Plain proto3 fields that were not sent, such as x of path[2],
        // read as 0.
        Assert.Equal(new object?[] { "1,2,300", "4,5", 3L, 2L, 0L, 9L, "where", null, 2L, -1L, 0L, "b", "deep" }, results);
    }

    [Fact]
    public void PackedAndUnpackedRepeatedFieldsAreBothAcceptedWhenDecoding()
    {
        // packed (field 1) sent unpacked, unpacked (field 2) sent packed: decoders must take both forms.
        _lua.SetBytes("data", Reference(o =>
        {
            // Two separate tagged values for a field that the schema packs; the decoder must
            // append them to one list.
            o.WriteTag(1, Wire.Varint); o.WriteInt32(8);
            o.WriteTag(1, Wire.Varint); o.WriteInt32(9);
            Nested(o, 2, p => { p.WriteInt32(3); p.WriteInt32(-4); });
        }));
        var results = _lua.Eval("local t = pb.decode('test.Holder', data) return table.concat(t.packed, ','), table.concat(t.unpacked, ',')");
        Assert.Equal(new object?[] { "8,9", "3,-4" }, results);
    }

    [Fact]
    public void Proto2DefaultsPresenceAndPackedOptionFollowTheDescriptor()
    {
        // In proto2 a field that is set is written even when it holds zero or an empty string, so
        // id and label must appear in the bytes.
        _lua.Exec("data = pb.encode('old.Old', { id = 0, label = '', values = { -1, 2 }, pf = { 1.5, -2 } })");
        var expected = Reference(o =>
        {
            o.WriteTag(1, Wire.Varint); o.WriteInt32(0);
            o.WriteTag(2, Wire.LengthDelimited); o.WriteString("");
            o.WriteTag(3, Wire.Varint); o.WriteSInt64(-1);
            o.WriteTag(3, Wire.Varint); o.WriteSInt64(2);
            Nested(o, 5, p => { p.WriteFloat(1.5f); p.WriteFloat(-2f); });
        });
        Assert.Equal(expected, _lua.GetBytes("data"));
        // Decoding no data leaves label and kind nil, so a script can tell absent from set; the
        // declared defaults are available through pb.defaults. The required id is missing too, yet
        // decoding succeeds.
        Assert.Equal(new object?[] { null, null, "none", "B", 2.5 },
            _lua.Eval("local t = pb.decode('old.Old', '') local d = pb.defaults('old.Old') return t.label, t.kind, d.label, d.kind, d.ratio"));
        // From here on absent fields take their defaults: the declared one for label and kind, and
        // zero for id, which declares none.
        _lua.Exec("pb.option 'use_default_values'");
        Assert.Equal(new object?[] { "none", "B", 0L }, _lua.Eval("local t = pb.decode('old.Old', '') return t.label, t.kind, t.id"));
        // Builds on the option set before: kind is absent from the data, so its default B has to
        // be filled in before it can come back as the number 2.
        _lua.Exec("pb.option 'enum_as_value'");
        Assert.Equal(2L, _lua.Eval1("return pb.decode('old.Old', '').kind"));
    }

    [Fact]
    public void Proto3ZeroValuesAreNotWrittenAndComeBackAsDefaults()
    {
        // Each value equals its proto3 default, including the enum name RED for number 0, so
        // nothing is written at all.
        Assert.Equal(0L, _lua.Eval1("return #pb.encode('test.Scalars', { i32 = 0, s = '', b = false, color = 'RED', d = 0.0 })"));
        Assert.Equal(new object?[] { 0L, "", false, "RED", 0.0, null },
            _lua.Eval("local t = pb.decode('test.Scalars', '') return t.i32, t.s, t.b, t.color, t.d, t.inner"));
        // Reverses the encoding rule alone; the next option then stops decode from filling in
        // defaults, so i32 reads as nil.
        _lua.Exec("pb.option 'encode_default_values'");
        Assert.NotEqual(0L, _lua.Eval1("return #pb.encode('test.Scalars', { i32 = 0 })"));
        _lua.Exec("pb.option 'no_default_values'");
        Assert.Null(_lua.Eval1("return pb.decode('test.Scalars', '').i32"));
    }

    [Fact]
    public void AProto3OptionalFieldKeepsPresenceEvenAtZero()
    {
        // With the optional flag, presence is tracked, so a zero is written and comes back as 0,
        // while missing data gives nil. The oneof behind it, _opt, does not show up in the decoded
        // table, unlike a real one such as choice.
        _lua.Exec("data = pb.encode('test.Scalars', { opt = 0 })");
        Assert.Equal(Reference(o => { o.WriteTag(19, Wire.Varint); o.WriteInt32(0); }), _lua.GetBytes("data"));
        Assert.Equal(new object?[] { 0L, null, null }, _lua.Eval("return pb.decode('test.Scalars', data).opt, pb.decode('test.Scalars', '').opt, pb.decode('test.Scalars', data)._opt"));
    }

    [Fact]
    public void SixtyFourBitValuesCanComeBackAsStrings()
    {
        // Values that do not need it stay integers: 5 is returned as 5, while the largest i64 and
        // u64 become decimal strings starting with '#'. The second encode feeds such a string back
        // in, which shows that it is accepted as input.
        _lua.Exec("pb.option 'int64_as_string'");
        var results = _lua.Eval("""
            local t = pb.decode('test.Scalars', pb.encode('test.Scalars', { i64 = math.maxinteger, si64 = 5, u64 = '#18446744073709551615' }))
            local again = pb.decode('test.Scalars', pb.encode('test.Scalars', { i64 = t.i64 }))
            return t.i64, t.si64, t.u64, again.i64
            """);
        Assert.Equal(new object?[] { "#9223372036854775807", 5L, "#18446744073709551615", "#9223372036854775807" }, results);
    }

    /// <summary>
    /// The raw strings use Lua's decimal escapes, and a tag is the field number times 8 plus the
    /// wire type. So 74 is field 9 as length-delimited, claiming 5 bytes where 2 follow; 29 is
    /// field 3 with wire type 5, but i64 needs a varint; 50 is field 6 with one byte, 8, the tag of
    /// x without its value. Positions start at 1 and count from the start of the whole input, even
    /// inside a nested message.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('test.Scalars', { i32 = 'x' })", "test.Scalars.i32")]
    [InlineData("pb.encode('test.Scalars', { i32 = 2^40 })", "32-bit range")]
    [InlineData("pb.encode('test.Scalars', { color = 'PURPLE' })", "'PURPLE' is not a value of enum test.common.Color")]
    [InlineData("pb.encode('test.Holder', { path = { { x = 1 }, { y = {} } } })", "test.Holder.path[2].y")]
    [InlineData("pb.encode('test.Holder', { counts = { a = 'one' } })", "test.Holder.counts[\"a\"]")]
    [InlineData("local t = {} t.child = t pb.encode('test.Node', t)", "nested deeper")]
    [InlineData("pb.encode('test.Missing', {})", "bad argument #1 to 'encode' (type 'test.Missing' does not exist)")]
    [InlineData("pb.encode('test.Scalars', 5)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("pb.decode('test.Scalars', '\\74\\5ab')", "invalid data for test.Scalars at byte 1: truncated value of field 's'")]
    [InlineData("pb.decode('test.Scalars', '\\29')", "invalid data for test.Scalars at byte 1: field 'i64' (int64) expects wire type Varint")]
    [InlineData("pb.decode('test.Holder', '\\50\\1\\8')", "invalid data for test.common.Point at byte 3: truncated value of field 'x'")]
    [InlineData("pb.option 'no_such_option'", "invalid option 'no_such_option'")]
    public void Bad_input_fails_with_the_place_and_leaves_the_state_usable(string code, string expected)
    {
        var message = _lua.Error(code);
        Assert.Contains(expected, message);
        // A failed call must not leave the encoder or decoder half way through its work, so a
        // normal round trip follows each case.
        Assert.Equal(5L, _lua.Eval1("return pb.decode('test.Scalars', pb.encode('test.Scalars', { i32 = 5 })).i32"));
    }

    [Fact]
    public void LoadReportsWhereABrokenDescriptorSetStops()
    {
        // The byte 255 has its continuation bit set, so the tag it begins is never finished. The
        // second result is the position where reading stopped, counted from 1.
        Assert.Equal(new object?[] { false, 1L }, _lua.Eval("return pb.load('\\255')"));
        // A file entry whose length runs past the end of the data.
        Assert.Equal(new object?[] { false, 1L }, _lua.Eval("return pb.load('\\10\\50abc')"));
        // Empty input is a valid set with no files, and after the two failed loads the types
        // loaded by the constructor are still there.
        Assert.Equal(new object?[] { true, 1L }, _lua.Eval("return pb.load('')"));
        Assert.Equal("message", _lua.Eval("return pb.type('test.Holder')")[2]);
    }

    [Fact]
    public void ReflectionFunctionsDescribeTheLoadedSchema()
    {
        // Names are accepted with or without the leading dot and returned with it, followed by the
        // short name and the kind. Map entries report "map" and not "message".
        Assert.Equal(new object?[] { ".test.Holder.CountsEntry", "CountsEntry", "map" }, _lua.Eval("return pb.type('.test.Holder.CountsEntry')"));
        Assert.Equal(new object?[] { ".test.common.Color", "Color", "enum" }, _lua.Eval("return pb.type('test.common.Color')"));
        Assert.Empty(_lua.Eval("return pb.type('nope')"));
        // The results are name, number, type, default and label; a oneof member adds the oneof's
        // name as a sixth. A field can be looked up by name or by number.
        Assert.Equal(new object?[] { "kind", 4L, ".old.Old.Kind", "B", "optional" }, _lua.Eval("return pb.field('old.Old', 'kind')"));
        Assert.Equal(new object?[] { "name", 5L, "string", null, "optional", "choice" }, _lua.Eval("return pb.field('test.Holder', 5)"));
        Assert.Equal("packed,unpacked,counts,points,name,where,path,inner",
            _lua.Eval1("local n = {} for name in pb.fields('test.Holder') do n[#n + 1] = name end return table.concat(n, ',')"));
        // The lookup works both ways, name to number and number to name. The parentheses around
        // the last call force exactly one value, so an unknown name counts as nil in the list
        // whatever number of results the call returns.
        Assert.Equal(new object?[] { 2L, "GREEN", null }, _lua.Eval("return pb.enum('test.common.Color', 'BLUE'), pb.enum('test.common.Color', 1), (pb.enum('test.common.Color', 'X'))"));
        // Ten types: Color, Point, Scalars, Holder with its two map entries and Inner, Node, Old
        // and Kind. A type added to one of the three loaded schemas changes this count.
        Assert.Equal(new object?[] { 10L, true },
            _lua.Eval("local n, seen = 0, false for name, base, kind in pb.types() do n = n + 1 seen = seen or name == '.old.Old.Kind' end return n, seen"));
    }

    [Fact]
    public void ClearForgetsTypesAndAReloadBringsThemBack()
    {
        // With a name, just that type is forgotten, even though Holder's nested Inner refers to
        // it; without one, everything goes.
        _lua.Exec("pb.clear('test.Scalars')");
        Assert.Empty(_lua.Eval("return pb.type('test.Scalars')"));
        Assert.Equal("message", _lua.Eval("return pb.type('test.Holder')")[2]);
        _lua.Exec("pb.clear()");
        Assert.Empty(_lua.Eval("return pb.type('test.Holder')"));
        // Uses the bytes the constructor left in the global schema; the assert turns a false
        // result from load into a Lua error.
        _lua.Exec("assert(pb.load(schema))");
        // A full round trip shows that the reloaded type works for encoding and decoding, not just
        // that its name is known.
        Assert.Equal(5L, _lua.Eval1("return pb.decode('test.Scalars', pb.encode('test.Scalars', { i32 = 5 })).i32"));
    }

    [Fact]
    public void EachStateHasItsOwnSchema()
    {
        // The second fixture loads no schema, so finding Holder there would mean that types leak
        // between Lua states.
        using var other = new LuaFixture();
        Assert.Empty(other.Eval("return require('pb').type('test.Holder')"));
    }

    public void Dispose() => _lua.Dispose();
}
