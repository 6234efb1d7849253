/*
 * Gathers arrays of numbers into one binary buffer and wraps them, with a JSON document, into a
 * binary glTF file. Callers first add their data with AddFloats and AddUShorts and keep the
 * returned indexes, then call Finish and use those indexes in the JSON they write. Each added
 * array gets one buffer view and one accessor, so the two lists grow in step. Finish does not
 * clear the collected data, so a separate file needs a new instance.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Embervale.ContentBuilder;

/// <summary>
/// A small writer of binary glTF containers: data arrays are laid out one buffer view each (4-byte aligned) in the
/// single binary chunk, and the caller writes the rest of the JSON document. The same calls give the same bytes.
/// </summary>
public sealed class GlbWriter
{
    private const uint Magic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;
    private const int Float = 5126;
    private const int UnsignedShort = 5123;

    private readonly List<byte> _bin = new();
    /// <summary>
    /// Offset is where the data starts after alignment; Length leaves the padding out.
    /// </summary>
    private readonly List<(int Offset, int Length)> _views = new();
    /// <summary>
    /// Accessor JSON is kept as actions because it can be written only once Finish has opened the
    /// document.
    /// </summary>
    private readonly List<Action<Utf8JsonWriter>> _accessors = new();

    /// <summary>Adds float data as an accessor of <paramref name="type"/> ("SCALAR", "VEC3", "MAT4"...); its index.</summary>
    public int AddFloats(ReadOnlySpan<float> values, string type, bool withBounds = false)
    {
        // An unknown type throws here, before anything is added, so the writer's state is
        // unchanged.
        var components = ComponentsOf(type);
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }

        // glTF requires min and max on some accessors, vertex positions among them; the caller
        // asks for them there.
        var (min, max) = withBounds ? Bounds(values, components) : (null, null);
        // The count is in elements, not floats: 12 floats as VEC3 make 4. The length should be a
        // whole multiple of the component count.
        return AddAccessor(bytes, Float, values.Length / components, type, min, max);
    }

    /// <summary>Adds unsigned 16-bit data (indices, joint indices) as an accessor; its index.</summary>
    public int AddUShorts(ReadOnlySpan<ushort> values, string type)
    {
        var bytes = new byte[values.Length * 2];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), values[i]);
        }

        return AddAccessor(bytes, UnsignedShort, values.Length / ComponentsOf(type), type, null, null);
    }

    /// <summary>
    /// The container: <paramref name="writeDocument"/> writes the document's own properties (asset, scenes, nodes,
    /// meshes...) into the open top-level object; accessors, buffer views and the buffer are added after them.
    /// </summary>
    public byte[] Finish(Action<Utf8JsonWriter> writeDocument)
    {
        // The callback must close every object and array it opens, leave the top-level object
        // open, and not write accessors, bufferViews or buffers itself, as those names follow.
        using var json = new MemoryStream();
        // The inner using block ends before the stream is read, because disposing the writer
        // flushes its last bytes into it.
        using (var writer = new Utf8JsonWriter(json))
        {
            writer.WriteStartObject();
            writeDocument(writer);
            writer.WriteStartArray("accessors");
            foreach (var accessor in _accessors)
            {
                accessor(writer);
            }

            writer.WriteEndArray();
            writer.WriteStartArray("bufferViews");
            foreach (var (offset, length) in _views)
            {
                writer.WriteStartObject();
                writer.WriteNumber("buffer", 0);
                writer.WriteNumber("byteOffset", offset);
                writer.WriteNumber("byteLength", length);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteStartArray("buffers");
            writer.WriteStartObject();
            writer.WriteNumber("byteLength", _bin.Count);
            writer.WriteEndObject();
            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        // GLB chunks must fill whole groups of four bytes. JSON is padded with spaces, which a
        // parser ignores, and binary data with zeros.
        var jsonBytes = Pad(json.ToArray(), (byte)' ');
        var binBytes = Pad(_bin.ToArray(), 0);
        // A 12-byte file header, then 8 bytes of header per chunk. JSON of 101 bytes pads to 104
        // and data of 6 to 8, so the total is 12 + 8 + 104 + 8 + 8 = 140.
        var total = 12 + 8 + jsonBytes.Length + 8 + binBytes.Length;
        var file = new byte[total];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        WriteChunk(span[12..], JsonChunk, jsonBytes);
        // The second chunk starts after the file header, the first chunk's header and the padded
        // JSON: at 124 in that example.
        WriteChunk(span[(20 + jsonBytes.Length)..], BinChunk, binBytes);
        return file;
    }

    /// <summary>Text of the document's JSON chunk, for tests and for reading a built model by eye.</summary>
    public static string JsonOf(byte[] glb)
    {
        // Relies on the JSON chunk coming first, as Finish writes it: its length is at byte 12 and
        // its text at byte 20.
        var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        return Encoding.UTF8.GetString(glb, 20, length).TrimEnd(' ');
    }

    private int AddAccessor(byte[] bytes, int componentType, int count, string type, float[]? min, float[]? max)
    {
        // Padding goes in before the new data, so three 16-bit values (6 bytes) are followed by
        // two zeros only when another array is added, which then starts at 8.
        while (_bin.Count % 4 != 0)
        {
            _bin.Add(0);
        }

        // Taken before the view is added, so it is the new view's own index, and the delayed
        // action captures it.
        var view = _views.Count;
        _views.Add((_bin.Count, bytes.Length));
        _bin.AddRange(bytes);
        _accessors.Add(writer =>
        {
            writer.WriteStartObject();
            writer.WriteNumber("bufferView", view);
            writer.WriteNumber("componentType", componentType);
            writer.WriteNumber("count", count);
            writer.WriteString("type", type);
            WriteNumbers(writer, "min", min);
            WriteNumbers(writer, "max", max);
            writer.WriteEndObject();
        });
        return _accessors.Count - 1;
    }

    private static void WriteNumbers(Utf8JsonWriter writer, string name, float[]? values)
    {
        // Without bounds the property is left out altogether, not written as an empty array.
        if (values is null)
        {
            return;
        }

        writer.WriteStartArray(name);
        foreach (var v in values)
        {
            writer.WriteNumberValue(v);
        }

        writer.WriteEndArray();
    }

    private static (float[] Min, float[] Max) Bounds(ReadOnlySpan<float> values, int components)
    {
        var min = Enumerable.Repeat(float.MaxValue, components).ToArray();
        var max = Enumerable.Repeat(float.MinValue, components).ToArray();
        for (var i = 0; i < values.Length; i++)
        {
            // Values are interleaved, so the remainder picks the component: in VEC3 data, index 4
            // is the y of the second element.
            min[i % components] = Math.Min(min[i % components], values[i]);
            max[i % components] = Math.Max(max[i % components], values[i]);
        }

        return (min, max);
    }

    private static void WriteChunk(Span<byte> at, uint type, byte[] data)
    {
        // The length counts the padded data but not the chunk's own 8-byte header.
        BinaryPrimitives.WriteUInt32LittleEndian(at, (uint)data.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(at[4..], type);
        data.CopyTo(at[8..]);
    }

    private static byte[] Pad(byte[] data, byte filler)
    {
        // Rounds up to a multiple of four: 5 becomes 8 and 8 stays 8, in which case the same array
        // is returned uncopied.
        var padded = (data.Length + 3) & ~3;
        if (padded == data.Length)
        {
            return data;
        }

        var result = new byte[padded];
        data.CopyTo(result, 0);
        result.AsSpan(data.Length).Fill(filler);
        return result;
    }

    private static int ComponentsOf(string type) => type switch
    {
        "SCALAR" => 1,
        "VEC2" => 2,
        "VEC3" => 3,
        "VEC4" => 4,
        "MAT4" => 16,
        _ => throw new ArgumentException($"Accessor type {type} is not written by this writer.", nameof(type)),
    };
}
