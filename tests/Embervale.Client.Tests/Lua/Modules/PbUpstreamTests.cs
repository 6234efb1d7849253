/*
 * Drives the Lua pb module from C# by loading protobuf descriptor sets and then encoding, decoding
 * and querying types in Lua snippets. The constructor loads one combined schema, and xUnit builds
 * a new instance per test case, so options and cleared fields set in one case start over in the
 * next. Expected bytes come from Reference, which writes fields with Google.Protobuf's own writer.
 * Lua globals such as data and set carry values from one fixture call to the next, so the order of
 * calls inside a test matters.
 */
using Google.Protobuf;
using Wire = Google.Protobuf.WireFormat.WireType;

namespace Embervale.Client.Tests.Lua.Modules;

/// <summary>The pb module's schema handling where upstream behaviour is easy to get subtly wrong.</summary>
public sealed class PbUpstreamTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public PbUpstreamTests()
    {
        // The extensions come before the message they extend, and descriptor.proto before its custom option.
        _lua.SetBytes("schema", PbTestSchema.Set(PbTestSchema.Game(), PbTestSchema.Common(), PbTestSchema.Legacy(),
            PbTestSchema.Extensions(), PbTestSchema.DescriptorProto(), PbTestSchema.Extended()));
        // pb is assigned without local so that later snippets can use it. The parentheses around
        // pb.load keep its first result only.
        Assert.Equal(true, _lua.Eval1("pb = require 'pb' return (pb.load(schema))"));
    }

    public void Dispose() => _lua.Dispose();

    private static byte[] Reference(Action<CodedOutputStream> write)
    {
        using var memory = new MemoryStream();
        var output = new CodedOutputStream(memory);
        write(output);
        // CodedOutputStream buffers its output, so without the flush the array could miss bytes.
        output.Flush();
        return memory.ToArray();
    }

    /// <summary>
    /// Expected encoding of { id = 7, note = 'n', marks = { 1, 2 } }: 08 07, A2 06 01 6E, A8 06 01,
    /// A8 06 02. The list repeats tag 101 per element, so a packed encoding of marks would fail the
    /// comparison.
    /// </summary>
    private static readonly byte[] ExtendedBase = Reference(o =>
    {
        o.WriteTag(1, Wire.Varint); o.WriteInt32(7);
        o.WriteTag(100, Wire.LengthDelimited); o.WriteString("n");
        o.WriteTag(101, Wire.Varint); o.WriteInt32(1);
        o.WriteTag(101, Wire.Varint); o.WriteInt32(2);
    });

    [Fact]
    public void ExtensionFieldsEncodeAndDecodeLikeDeclaredOnesAndSurviveAReloadOfTheirMessage()
    {
        _lua.Exec("data = pb.encode('ext.Base', { id = 7, note = 'n', marks = { 1, 2 } })");
        Assert.Equal(ExtendedBase, _lua.GetBytes("data"));
        Assert.Equal(new object?[] { 7L, "n", "1,2" },
            _lua.Eval("local t = pb.decode('ext.Base', data) return t.id, t.note, table.concat(t.marks, ',')"));
        _lua.SetBytes("base", PbTestSchema.Set(PbTestSchema.Extended()));
        _lua.Exec("assert(pb.load(base))");
        Assert.Equal(ExtendedBase, _lua.GetBytes("data"));
        // Encoding by the name note works here only if the reload of the base message kept the
        // extension fields.
        Assert.Equal("n", _lua.Eval1("return pb.decode('ext.Base', pb.encode('ext.Base', { note = 'n' })).note"));
        // The fourth result is the declared default, which is nil for note.
        Assert.Equal(new object?[] { "note", 100L, "string", null, "optional" }, _lua.Eval("return pb.field('ext.Base', 'note')"));
    }

    [Fact]
    public void ACustomOptionIsReadFromAndWrittenBackToADescriptorSet()
    {
        // Lua lists count from 1, so the path reads the first field of the second message.
        // Comparing the bytes afterwards also catches descriptor fields that were lost or
        // reordered on the way through the Lua table.
        var set = PbTestSchema.Set(PbTestSchema.Extensions());
        _lua.SetBytes("set", set);
        Assert.Equal("shown", _lua.Eval1("""
            local t = pb.decode('google.protobuf.FileDescriptorSet', set)
            again = pb.encode('google.protobuf.FileDescriptorSet', t)
            return t.file[1].message_type[2].field[1].options.hint
            """));
        Assert.Equal(set, _lua.GetBytes("again"));
    }

    public static TheoryData<string, Action<CodedOutputStream>> NegativeZeroCases => new()
    {
        { "d", o => { o.WriteTag(1, Wire.Fixed64); o.WriteDouble(-0.0); } },
        { "f", o => { o.WriteTag(2, Wire.Fixed32); o.WriteFloat(-0.0f); } },
    };

    [Theory]
    [MemberData(nameof(NegativeZeroCases))]
    public void Proto3NegativeZeroIsWrittenBecauseOnlyPositiveZeroIsTheDefault(string field, Action<CodedOutputStream> reference)
    {
        // In Lua -0.0 == 0.0 is true, so a default test by plain comparison would drop this field.
        // The sign has to be looked at.
        _lua.Exec($"data = pb.encode('test.Scalars', {{ {field} = -0.0 }})");
        Assert.Equal(Reference(reference), _lua.GetBytes("data"));
        Assert.Equal("-0.0", _lua.Eval1($"return tostring(pb.decode('test.Scalars', data).{field})"));
        Assert.Equal(0L, _lua.Eval1($"return #pb.encode('test.Scalars', {{ {field} = 0.0 }})"));
    }

    [Theory]
    [InlineData("auto_default_values", "test.Holder", "packed", "table")]
    [InlineData("auto_default_values", "test.Holder", "counts", "table")]
    [InlineData("auto_default_values", "test.Holder", "path", "table")]
    [InlineData("use_default_values", "test.Holder", "points", "table")]
    [InlineData("use_default_metatable", "test.Holder", "unpacked", "table")]
    [InlineData("no_default_values", "test.Holder", "packed", "nil")]
    [InlineData("auto_default_values", "test.Holder", "inner", "nil")]
    [InlineData("auto_default_values", "old.Old", "values", "nil")]
    public void AbsentProto3ListsAndMapsDecodeAsEmptyTablesOfTheirOwn(string option, string type, string field, string expected)
    {
        _lua.Exec($"pb.option '{option}'");
        // rawget tells a table stored in the message from one reached through a metatable. Two
        // decodes are compared by identity, because a shared empty table would let a change to one
        // message show up in another.
        var results = _lua.Eval($"""
            local a, b = pb.decode('{type}', ''), pb.decode('{type}', '')
            return type(rawget(a, '{field}')), a.{field} == nil or (next(a.{field}) == nil and a.{field} ~= b.{field})
            """);
        Assert.Equal(new object?[] { expected, true }, results);
    }

    [Theory]
    [InlineData("old.Old", "label", "'none'")]
    [InlineData("old.Old", "ratio", "2.5")]
    [InlineData("old.Old", "kind", "'B'")]
    [InlineData("old.Old", "id", "nil")]
    [InlineData("old.Old", "values", "nil")]
    [InlineData("ext.Base", "id", "nil")]
    [InlineData("ext.Base", "note", "nil")]
    [InlineData("test.Scalars", "i32", "0")]
    [InlineData("test.Scalars", "s", "''")]
    [InlineData("test.Scalars", "opt", "nil")]
    public void DefaultsListDeclaredDefaultsAndProto3ZerosOnly(string type, string field, string expected)
    {
        // The expected value is Lua source, so 'none' brings its own quotes and nil is compared
        // inside Lua. rawget keeps a metatable from supplying a value that is not listed.
        Assert.Equal(true, _lua.Eval1($"return rawget(pb.defaults('{type}'), '{field}') == {expected}"));
    }

    [Fact]
    public void AnEnumListsItsValuesAsFieldsAndItsAliasesDecodeToTheLastName()
    {
        Assert.Equal("OFF=0,STOPPED=0,ON=1",
            _lua.Eval1("local n = {} for name, number in pb.fields('ext.Mode') do n[#n + 1] = name .. '=' .. number end return table.concat(n, ',')"));
        // OFF and STOPPED share number 0. Looking up the number gives the later name, while both
        // names still encode to 0.
        Assert.Equal(new object?[] { "ON", 1L, "STOPPED", 0L }, _lua.Eval("local a, b = pb.field('ext.Mode', 'ON') return a, b, pb.field('ext.Mode', 0)"));
        Assert.Equal(new object?[] { "STOPPED", "STOPPED" },
            _lua.Eval("return pb.decode('ext.Base', pb.encode('ext.Base', { mode = 'OFF' })).mode, pb.enum('ext.Mode', 0)"));
    }

    [Fact]
    public void ClearingOneFieldRemovesJustThatField()
    {
        _lua.Exec("pb.clear('test.Scalars', 'i32') pb.clear('ext.Mode', 'STOPPED')");
        Assert.Empty(_lua.Eval("return pb.field('test.Scalars', 'i32')"));
        _lua.Exec("data = pb.encode('test.Scalars', { i32 = 5, s = 'x' })");
        // The cleared i32 is now an unknown key in the Lua table and is skipped, leaving just
        // field 9.
        Assert.Equal(Reference(o => { o.WriteTag(9, Wire.LengthDelimited); o.WriteString("x"); }), _lua.GetBytes("data"));
        // With STOPPED gone, number 0 falls back to the remaining alias OFF.
        Assert.Equal(new object?[] { 3L, "OFF" }, _lua.Eval("return pb.decode('test.Scalars', pb.encode('test.Scalars', { si32 = 3 })).si32, pb.enum('ext.Mode', 0)"));
        // Byte 40 is the tag of field 5 as a varint (5 << 3 | 0). The decoder must skip it as
        // unknown, not store it as i32.
        Assert.Equal(new object?[] { "i64", null }, _lua.Eval("local t = pb.decode('test.Scalars', '\\40\\5') return (pb.field('test.Scalars', 3)), rawget(t, 'i32')"));
    }
}
