/*
 * Makes the smallest sound files the audio tests can load. Wav writes a header and zeroed sample
 * data, and Ogg strings together three pages through Page, with just the fields needed to tell
 * rate, channels and length.
 */
using System.Buffers.Binary;
using System.Text;

namespace Embervale.Engine.Tests.Audio;

/// <summary>Small sound files made in memory: a PCM WAV of a given length and the pages of an Ogg Vorbis stream.</summary>
internal static class AudioFiles
{
    public static byte[] Wav(int frames, int rate = 8000, int channels = 1, int bits = 16, bool extraChunk = false)
    {
        // Bytes per frame over all channels: two channels of 16 bits give 4.
        var blockAlign = channels * bits / 8;
        var dataSize = frames * blockAlign;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Holds the place of the RIFF size, which is filled in once the total length is known.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * blockAlign);
        w.Write((short)blockAlign);
        w.Write((short)bits);
        if (extraChunk)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            // The declared length is odd on purpose. RIFF pads chunks to an even size, so four
            // bytes follow, and a reader that skips only three would miss the data chunk.
            w.Write(3);
            w.Write(new byte[4]);
        }

        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataSize);
        w.Write(new byte[dataSize]);
        var bytes = ms.ToArray();
        // The RIFF size leaves out the eight bytes of the tag and of the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>An identification page, a filler page and a last page whose granule position is <paramref name="samples"/>.</summary>
    public static byte[] Ogg(long samples, int rate = 44100, int channels = 2)
    {
        // Follows the Vorbis identification header: packet type 1, the word "vorbis", a zero
        // version, then channels at byte 11 and the rate at byte 12.
        var ident = new byte[30];
        ident[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(ident, 1);
        ident[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(12), rate);
        var ms = new MemoryStream();
        Page(ms, 0, ident);
        Page(ms, samples / 2, new byte[50]);
        Page(ms, samples, new byte[20]);
        return ms.ToArray();
    }

    private static void Page(Stream s, long granule, byte[] body)
    {
        // A 27-byte page header plus a segment table of one entry. One entry describes a whole
        // packet only below 255 bytes, so bodies must stay shorter. Serial number, sequence number
        // and checksum are left at zero.
        var header = new byte[27 + 1];
        Encoding.ASCII.GetBytes("OggS").CopyTo(header, 0);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        header[26] = 1;
        header[27] = (byte)body.Length;
        s.Write(header);
        s.Write(body);
    }
}
