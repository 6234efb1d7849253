/*
 * Builds wire-format bytes in one array whose first Length bytes are output and whose rest is
 * spare room. The write methods call Ensure, then store at Length and advance it. BeginLength and
 * EndLength bracket a nested body; inner pairs must be closed before outer ones, because EndLength
 * counts everything up to the current end as its body.
 */
using System.Buffers.Binary;

namespace LuaManager.Modules;

/// <summary>
/// A growable output buffer for the wire format. Nested messages are written in place: a one-byte length is
/// reserved, the body written, and the body moved only when its length needs more bytes.
/// </summary>
internal sealed class PbWriter
{
    private byte[] _buffer = new byte[256];

    public int Length { get; private set; }

    public int Capacity => _buffer.Length;

    /// <summary>
    /// A view of the live buffer: later writes or a Reset followed by writes can change it or leave
    /// it on a replaced array.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public void Reset() => Length = 0;

    /// <summary>Inserts the varint at <paramref name="offset"/>, moving what follows.</summary>
    public void InsertVarint(int offset, ulong value)
    {
        Span<byte> encoded = stackalloc byte[10];
        var size = 0;
        while (value >= 0x80)
        {
            encoded[size++] = (byte)(value | 0x80);
            value >>= 7;
        }
        encoded[size++] = (byte)value;
        Ensure(size);
        // BlockCopy copes with overlapping ranges. Offsets the caller holds at or beyond the
        // insertion point are out by the inserted size afterwards.
        Buffer.BlockCopy(_buffer, offset, _buffer, offset + size, Length - offset);
        encoded[..size].CopyTo(_buffer.AsSpan(offset));
        Length += size;
    }

    public void WriteVarint(ulong value)
    {
        // Ten bytes hold any 64-bit value at seven bits a byte, so the loop needs no further
        // checks. For example, 300 is written as AC 02.
        Ensure(10);
        while (value >= 0x80)
        {
            _buffer[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[Length++] = (byte)value;
    }

    public void WriteFixed32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(Length), value);
        Length += 4;
    }

    public void WriteFixed64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(Length), value);
        Length += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteRaw(bytes);
    }

    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>Reserves the length prefix of a nested body; pass the result to <see cref="EndLength"/>.</summary>
    public int BeginLength()
    {
        Ensure(1);
        Length++;
        return Length;
    }

    public void EndLength(int bodyStart)
    {
        // A body of 300 bytes needs a two-byte prefix, so it moves up by one and AC 02 starts at
        // bodyStart - 1. Up to 127 bytes the reserved byte is enough and nothing moves.
        var size = Length - bodyStart;
        var prefix = VarintSize((uint)size);
        if (prefix > 1)
        {
            Ensure(prefix - 1);
            Buffer.BlockCopy(_buffer, bodyStart, _buffer, bodyStart + prefix - 1, size);
            Length += prefix - 1;
        }
        var at = bodyStart - 1;
        var value = (uint)size;
        while (value >= 0x80)
        {
            _buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[at] = (byte)value;
    }

    private static int VarintSize(uint value) =>
        value < 1u << 7 ? 1 : value < 1u << 14 ? 2 : value < 1u << 21 ? 3 : value < 1u << 28 ? 4 : 5;

    private void Ensure(int extra)
    {
        if (Length + extra <= _buffer.Length)
        {
            return;
        }

        // Doubling keeps repeated small writes cheap; the second operand covers a single write
        // larger than that.
        var size = Math.Max(_buffer.Length * 2, Length + extra);
        Array.Resize(ref _buffer, size);
    }
}
