/*
 * Turns an accessor index into a flat array of floats by following the chain from accessor to
 * buffer view to buffer. Read checks the accessor's description, asks ViewOf for the exact bytes
 * and the stride, then converts them one number at a time through Component; ReadIndices builds on
 * Read and narrows the result to integers. Nothing is kept between calls, but the document's
 * buffers must be set before an accessor with a buffer view is read. Bad input ends in an
 * exception made by the document's Fail, naming the place.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Embervale.Engine.Animation.Gltf;

/// <summary>
/// Reads accessors into flat arrays of numbers, checking every view and element against the bytes that hold it.
/// Normalised integers become numbers in [0, 1] (or [-1, 1] when signed); floats must be finite.
/// </summary>
internal static class GltfAccessors
{
    /// <summary>
    /// These codes are matched against the file's componentType. A code outside this set gets null
    /// from SizeOf, and Read then refuses the accessor.
    /// </summary>
    public const int Byte = 5120;
    public const int UnsignedByte = 5121;
    public const int Short = 5122;
    public const int UnsignedShort = 5123;
    public const int UnsignedInt = 5125;
    public const int Float = 5126;

    /// <summary>The accessor at <paramref name="index"/> as numbers, with its element count and components per element.</summary>
    public static (float[] Values, int Count, int Components) Read(GltfDocument doc, int index, string place, params string[] types)
    {
        // Two places are used in errors from here on: place is the field that refers to the
        // accessor, self is the accessor.
        var accessors = doc.List("accessors");
        if (index < 0 || index >= accessors.Count)
        {
            throw doc.Fail(place, $"accessors[{index}] does not exist (the model has {accessors.Count}).");
        }

        var accessor = accessors[index];
        var self = $"accessors[{index}]";
        doc.RequireObject(accessor, self);
        var type = doc.String(accessor, "type", self);
        var components = ComponentsOf(type) ?? throw doc.Fail(self + ".type", $"\"{type}\" is not an accessor type.");
        // An empty types list accepts every accessor type.
        if (types.Length > 0 && !types.Contains(type))
        {
            throw doc.Fail(place, $"{self} is a {type}; a {string.Join(" or ", types)} is needed here.");
        }

        if (doc.Has(accessor, "sparse"))
        {
            throw doc.Fail(self + ".sparse", "sparse accessors are not supported; export the values densely.");
        }

        var componentType = doc.Int(accessor, "componentType", self);
        var size = SizeOf(componentType) ?? throw doc.Fail(self + ".componentType", $"{componentType} is not a component type.");
        // At least one element is required, so count - 1 in ViewOf never goes negative.
        var count = doc.Int(accessor, "count", self, min: 1);
        var normalized = doc.Bool(accessor, "normalized", self, false);
        // checked makes an overflowing product throw instead of wrapping to a wrong length.
        var values = new float[checked(count * components)];
        // An accessor without a buffer view stands for zeros, which a new float array already
        // holds.
        if (!doc.Has(accessor, "bufferView"))
        {
            return (values, count, components);
        }

        var (view, stride) = ViewOf(doc, accessor, self, place, count, components * size);
        var bytes = view.Span;
        for (var e = 0; e < count; e++)
        {
            // Elements may be interleaved with other data, while the result is packed. For floats
            // in a VEC3 with stride 32, element 2, component 1 is read at byte 2 * 32 + 4 = 68 and
            // stored in values[7].
            var at = e * stride;
            for (var c = 0; c < components; c++)
            {
                var value = Component(bytes[(at + c * size)..], componentType, normalized);
                // Only the Float type can fail this; integers are finite after conversion.
                if (!float.IsFinite(value))
                {
                    throw doc.Fail(place, $"{self} element {e} holds {value}; values must be finite numbers.");
                }

                values[e * components + c] = value;
            }
        }

        return (values, count, components);
    }

    /// <summary>A scalar accessor of unsigned integers (indices) as whole numbers.</summary>
    public static int[] ReadIndices(GltfDocument doc, int index, string place)
    {
        var (values, count, _) = Read(doc, index, place, "SCALAR");
        // Read returns only floats, so the component type is fetched again from the JSON. The
        // index is known to be valid by now, because Read has checked it.
        var type = doc.Int(doc.List("accessors")[index], "componentType", $"accessors[{index}]");
        if (type is not (UnsignedByte or UnsignedShort or UnsignedInt))
        {
            throw doc.Fail(place, $"accessors[{index}] must hold unsigned integers to be indices.");
        }

        var result = new int[count];
        for (var i = 0; i < count; i++)
        {
            result[i] = (int)values[i];
        }

        return result;
    }

    /// <summary>
    /// Gives null for an unknown name, so that the caller can raise the error with its own place.
    /// </summary>
    public static int? ComponentsOf(string type) => type switch
    {
        "SCALAR" => 1,
        "VEC2" => 2,
        "VEC3" => 3,
        "VEC4" => 4,
        "MAT2" => 4,
        "MAT3" => 9,
        "MAT4" => 16,
        _ => null,
    };

    public static int? SizeOf(int componentType) => componentType switch
    {
        Byte or UnsignedByte => 1,
        Short or UnsignedShort => 2,
        UnsignedInt or Float => 4,
        _ => null,
    };

    /// <summary>
    /// Returns the bytes from the start of the first element to the end of the last, so element e
    /// starts at e * stride with no further offset.
    /// </summary>
    private static (ReadOnlyMemory<byte> Bytes, int Stride) ViewOf(GltfDocument doc, JsonElement accessor, string self, string place, int count, int elementSize)
    {
        var viewIndex = doc.Index(accessor, "bufferView", self, "bufferViews");
        var viewPlace = $"bufferViews[{viewIndex}]";
        var view = doc.List("bufferViews")[viewIndex];
        doc.RequireObject(view, viewPlace);
        var bufferIndex = doc.Index(view, "buffer", viewPlace, "buffers");
        var viewOffset = doc.Int(view, "byteOffset", viewPlace, 0);
        var viewLength = doc.Int(view, "byteLength", viewPlace, min: 1);
        // Without a byteStride the elements are tightly packed, so the stride is the element size.
        var stride = doc.Int(view, "byteStride", viewPlace, elementSize);
        var buffer = doc.Buffers[bufferIndex];
        // The sum is made in long, since two large int values could wrap and slip under the
        // buffer's length.
        if ((long)viewOffset + viewLength > buffer.Length)
        {
            throw doc.Fail(place, $"{viewPlace} (of {self}): bytes {viewOffset} to {(long)viewOffset + viewLength} lie past the end of buffers[{bufferIndex}] ({buffer.Length} bytes).");
        }

        if (stride < elementSize)
        {
            throw doc.Fail(viewPlace + ".byteStride", $"{stride} is less than the {elementSize} bytes of one element of {self}.");
        }

        var offset = doc.Int(accessor, "byteOffset", self, 0);
        // The last element needs only its own bytes, not a whole stride. With offset 4, stride 16,
        // 3 elements and 12 bytes each, the end is 4 + 32 + 12 = 48, so a view of 48 bytes is
        // enough.
        var end = (long)offset + (long)stride * (count - 1) + elementSize;
        if (end > viewLength)
        {
            throw doc.Fail(place, $"{self}: its {count} elements end at byte {end} of {viewPlace}, which holds {viewLength}.");
        }

        return (buffer.Slice(viewOffset + offset, (int)(end - offset)), stride);
    }

    /// <summary>
    /// The signed cases are clamped because their range is lopsided: -128 / 127 is about -1.008 and
    /// becomes -1. The last case is reached only by UnsignedInt, as Read has refused unknown types;
    /// it and Float ignore the normalized flag.
    /// </summary>
    private static float Component(ReadOnlySpan<byte> at, int type, bool normalized) => type switch
    {
        Float => BinaryPrimitives.ReadSingleLittleEndian(at),
        UnsignedByte => normalized ? at[0] / 255f : at[0],
        Byte => normalized ? MathF.Max((sbyte)at[0] / 127f, -1f) : (sbyte)at[0],
        UnsignedShort => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(at) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(at),
        Short => normalized ? MathF.Max(BinaryPrimitives.ReadInt16LittleEndian(at) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(at),
        _ => BinaryPrimitives.ReadUInt32LittleEndian(at),
    };
}
