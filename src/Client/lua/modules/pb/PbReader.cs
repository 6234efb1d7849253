/*
 * Reads protobuf varints, fixed-width integers and length prefixes from a span, keeping no state
 * besides the caller's offset. A successful read moves the offset just past what it consumed, so
 * calls can be chained. TrySkip builds on the other readers to step over a field whose tag was
 * already read, as PbSchema.Load does for fields it does not use.
 */
using System.Buffers.Binary;
using Google.Protobuf;

namespace LuaManager.Modules;

/// <summary>Wire-format reading over a span; every read reports failure instead of reading past the end.</summary>
internal static class PbReader
{
    /// <summary>
    /// Takes seven bits per byte, lowest group first: AC 02 gives 0x2C + (2 &lt;&lt; 7) = 300. On
    /// failure the offset stays put, but value may hold the bits gathered so far.
    /// </summary>
    public static bool TryReadVarint(ReadOnlySpan<byte> data, ref int offset, out ulong value)
    {
        value = 0;
        var shift = 0;
        var at = offset;
        // The shift limit ends the loop after ten bytes (shifts 0 to 63), so an endless run of
        // continuation bytes fails.
        while (at < data.Length && shift < 64)
        {
            var b = data[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                offset = at;
                return true;
            }
            shift += 7;
        }
        return false;
    }

    public static bool TryReadFixed32(ReadOnlySpan<byte> data, ref int offset, out uint value)
    {
        if (data.Length - offset < 4)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset, 4));
        offset += 4;
        return true;
    }

    public static bool TryReadFixed64(ReadOnlySpan<byte> data, ref int offset, out ulong value)
    {
        if (data.Length - offset < 8)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadUInt64LittleEndian(data.Slice(offset, 8));
        offset += 8;
        return true;
    }

    /// <summary>
    /// On success the offset stands at the first payload byte and the whole payload lies inside
    /// data, which lets callers slice or add length without another check.
    /// </summary>
    public static bool TryReadLength(ReadOnlySpan<byte> data, ref int offset, out int length)
    {
        var at = offset;
        // Compared as ulong before the cast, so a huge prefix cannot wrap into a small int. With
        // 03 61 62, raw is 3 but two bytes remain, so it fails.
        if (!TryReadVarint(data, ref at, out var raw) || raw > (ulong)(data.Length - at))
        {
            length = 0;
            return false;
        }
        length = (int)raw;
        offset = at;
        return true;
    }

    /// <summary>Skips one field's value of the given wire type (groups included).</summary>
    public static bool TrySkip(ReadOnlySpan<byte> data, ref int offset, WireFormat.WireType wire, int depth = 0)
    {
        switch (wire)
        {
            case WireFormat.WireType.Varint:
                return TryReadVarint(data, ref offset, out _);
            case WireFormat.WireType.Fixed64:
                return TryReadFixed64(data, ref offset, out _);
            case WireFormat.WireType.Fixed32:
                return TryReadFixed32(data, ref offset, out _);
            case WireFormat.WireType.LengthDelimited:
                if (!TryReadLength(data, ref offset, out var length))
                {
                    return false;
                }

                offset += length;
                return true;
            case WireFormat.WireType.StartGroup:
                // Bounds the recursion, since nested groups in the input would otherwise decide
                // the stack depth.
                if (depth > 64)
                {
                    return false;
                }

                while (true)
                {
                    // Running out of data before the end tag fails here, with the offset already
                    // moved into the group; callers needing the field's start must save it.
                    if (!TryReadVarint(data, ref offset, out var tag) || tag > uint.MaxValue)
                    {
                        return false;
                    }

                    var inner = WireFormat.GetTagWireType((uint)tag);
                    if (inner == WireFormat.WireType.EndGroup)
                    {
                        return true;
                    }

                    if (!TrySkip(data, ref offset, inner, depth + 1))
                    {
                        return false;
                    }
                }
            // An end-group tag with no open group lands here, as do undefined wire types.
            default:
                return false;
        }
    }
}
