using System.Buffers.Binary;

namespace Embervale.Engine.Graphics.Capture;

/// <summary>
/// The engine's own GIF encoder. The first frame is written whole; each later one only over the rectangle where
/// its pixels differ from the frame before, with the unchanged pixels inside it transparent, so a mostly still
/// scene costs little. Each written rectangle gets its own palette (median cut over its changed pixels, no
/// dithering, so still areas do not shimmer). Alpha is ignored: captured frames are opaque.
/// </summary>
public sealed class MedianCutGifEncoder : IGifEncoder
{
    public string Name => "median cut";

    public void Encode(CapturedFrames frames, Stream output)
    {
        if (frames.Frames.Count == 0)
        {
            throw new ArgumentException("A GIF needs at least one frame.", nameof(frames));
        }

        var state = new State(frames.Width, frames.Height);
        WriteHeader(output, frames.Width, frames.Height);
        byte[]? previous = null;
        foreach (var frame in frames.Frames)
        {
            state.WriteFrame(output, frame, previous, frames.DelayCentiseconds);
            previous = frame;
        }

        output.WriteByte(0x3B);
    }

    private static void WriteHeader(Stream output, int width, int height)
    {
        Span<byte> header = stackalloc byte[13];
        "GIF89a"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], (ushort)height);
        // No global colour table (every frame has its own), 8 bits of colour resolution.
        header[10] = 0x70;
        output.Write(header);
        // Loop forever.
        output.Write([0x21, 0xFF, 0x0B]);
        output.Write("NETSCAPE2.0"u8);
        output.Write([0x03, 0x01, 0x00, 0x00, 0x00]);
    }

    /// <summary>The tables of one encoding, reused from frame to frame.</summary>
    private sealed class State
    {
        private readonly int _width;
        private readonly int _height;
        private readonly MedianCutQuantizer _quantizer = new();
        private readonly GifLzwWriter _lzw = new();
        private readonly byte[] _indices;

        public State(int width, int height)
        {
            _width = width;
            _height = height;
            _indices = new byte[width * height];
        }

        public void WriteFrame(Stream output, byte[] frame, byte[]? previous, int delay)
        {
            var (x0, y0, x1, y1) = previous is null ? (0, 0, _width, _height) : ChangedArea(frame, previous);
            if (x1 <= x0)
            {
                // Nothing changed: one transparent pixel keeps the frame and its delay.
                (x0, y0, x1, y1) = (0, 0, 1, 1);
            }

            _quantizer.Reset();
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * _width + x) * 4;
                    if (previous is null || Differs(frame, previous, i))
                    {
                        _quantizer.Add(frame[i], frame[i + 1], frame[i + 2]);
                    }
                }
            }

            // One index is kept for "unchanged" on every frame after the first.
            _quantizer.Build(previous is null ? 256 : 255);
            var colors = _quantizer.ColorCount;
            var transparent = previous is null ? -1 : colors;
            var bits = TableBits(colors + (transparent >= 0 ? 1 : 0));
            var n = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * _width + x) * 4;
                    _indices[n++] = previous is null || Differs(frame, previous, i)
                        ? _quantizer.IndexOf(frame[i], frame[i + 1], frame[i + 2])
                        : (byte)transparent;
                }
            }

            WriteControl(output, delay, transparent);
            WriteDescriptor(output, x0, y0, x1 - x0, y1 - y0, bits);
            WritePalette(output, bits);
            _lzw.Write(output, _indices.AsSpan(0, n), Math.Max(2, bits));
        }

        private (int X0, int Y0, int X1, int Y1) ChangedArea(byte[] frame, byte[] previous)
        {
            int x0 = _width, y0 = _height, x1 = 0, y1 = 0;
            for (var y = 0; y < _height; y++)
            {
                var row = y * _width * 4;
                for (var x = 0; x < _width; x++)
                {
                    if (Differs(frame, previous, row + x * 4))
                    {
                        x0 = Math.Min(x0, x);
                        x1 = Math.Max(x1, x + 1);
                        y0 = Math.Min(y0, y);
                        y1 = y + 1;
                    }
                }
            }

            return (x0, y0, x1, y1);
        }

        private static bool Differs(byte[] a, byte[] b, int i) => a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2];

        private static int TableBits(int entries)
        {
            var bits = 1;
            while (1 << bits < entries)
            {
                bits++;
            }

            return bits;
        }

        private static void WriteControl(Stream output, int delay, int transparent)
        {
            Span<byte> gce = stackalloc byte[8];
            gce[0] = 0x21;
            gce[1] = 0xF9;
            gce[2] = 4;
            // Disposal 1 (leave the frame in place, later frames draw over it); transparency when unchanged pixels are skipped.
            gce[3] = (byte)((1 << 2) | (transparent >= 0 ? 1 : 0));
            BinaryPrimitives.WriteUInt16LittleEndian(gce[4..], (ushort)delay);
            gce[6] = (byte)Math.Max(0, transparent);
            gce[7] = 0;
            output.Write(gce);
        }

        private static void WriteDescriptor(Stream output, int x, int y, int w, int h, int bits)
        {
            Span<byte> d = stackalloc byte[10];
            d[0] = 0x2C;
            BinaryPrimitives.WriteUInt16LittleEndian(d[1..], (ushort)x);
            BinaryPrimitives.WriteUInt16LittleEndian(d[3..], (ushort)y);
            BinaryPrimitives.WriteUInt16LittleEndian(d[5..], (ushort)w);
            BinaryPrimitives.WriteUInt16LittleEndian(d[7..], (ushort)h);
            d[9] = (byte)(0x80 | (bits - 1));
            output.Write(d);
        }

        private void WritePalette(Stream output, int bits)
        {
            var entries = 1 << bits;
            var used = _quantizer.ColorCount * 3;
            output.Write(_quantizer.Palette, 0, used);
            for (var i = used; i < entries * 3; i++)
            {
                output.WriteByte(0);
            }
        }
    }
}
