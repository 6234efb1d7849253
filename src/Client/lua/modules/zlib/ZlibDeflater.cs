using System.IO.Compression;

namespace LuaManager.Modules;

/// <summary>
/// A streaming deflater: the framework's raw deflate with the zlib or gzip container written around it here,
/// so output can be taken after every flush. The framework always compresses with a 32 KB window, so the
/// header always declares that window whatever window bits were asked for (valid for every reader).
/// </summary>
internal sealed class ZlibDeflater
{
    private readonly ZlibFraming _framing;
    private readonly MemoryStream _sink = new();
    private readonly DeflateStream _deflate;
    private uint _check;

    public ZlibDeflater(int level, ZlibFraming framing)
    {
        _framing = framing;
        _deflate = new DeflateStream(_sink, new ZLibCompressionOptions { CompressionLevel = level }, leaveOpen: true);
        if (framing == ZlibFraming.Zlib)
        {
            var flevel = level switch { <= 1 => 0, <= 5 => 1, 6 => 2, _ => 3 };
            var cmf = 0x78;
            var flags = flevel << 6;
            flags += 31 - ((cmf << 8) + flags) % 31;
            _sink.WriteByte((byte)cmf);
            _sink.WriteByte((byte)flags);
            _check = 1;
        }
        else if (framing == ZlibFraming.Gzip)
        {
            var extraFlags = level == 9 ? (byte)2 : level == 1 ? (byte)4 : (byte)0;
            _sink.Write([0x1F, 0x8B, 8, 0, 0, 0, 0, 0, extraFlags, 3]);
        }
    }

    public long TotalIn { get; private set; }
    public long TotalOut { get; private set; }
    public bool Finished { get; private set; }

    /// <summary>Compresses more input and returns the output the flush mode makes available.</summary>
    public byte[] Deflate(ReadOnlySpan<byte> data, ZlibFlush flush)
    {
        if (data.Length > 0)
        {
            _deflate.Write(data);
            TotalIn += data.Length;
            _check = _framing switch
            {
                ZlibFraming.Zlib => Checksums.Adler32(_check, data),
                ZlibFraming.Gzip => Checksums.Crc32(_check, data),
                _ => _check,
            };
        }
        if (flush == ZlibFlush.Finish)
        {
            _deflate.Dispose();
            // The framework writes no final block for a stream that never got data; deflate needs one.
            if (TotalIn == 0)
            {
                _sink.Write([0x03, 0x00]);
            }

            WriteTrailer();
            Finished = true;
        }
        else if (flush != ZlibFlush.None)
        {
            _deflate.Flush();
        }

        var output = _sink.ToArray();
        _sink.SetLength(0);
        TotalOut += output.Length;
        return output;
    }

    private void WriteTrailer()
    {
        Span<byte> trailer = stackalloc byte[8];
        if (_framing == ZlibFraming.Zlib)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(trailer, _check);
            _sink.Write(trailer[..4]);
        }
        else if (_framing == ZlibFraming.Gzip)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(trailer, _check);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(trailer[4..], (uint)TotalIn);
            _sink.Write(trailer);
        }
    }
}
