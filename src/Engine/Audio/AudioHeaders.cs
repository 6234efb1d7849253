using System.Buffers.Binary;
using System.Text;

namespace Embervale.Engine.Audio;

/// <summary>
/// Reads the length of WAV and Ogg Vorbis files from their headers alone, so clips have a duration without an
/// audio device: WAV from its format and data chunks, Ogg from the identification header's rate and the last
/// page's granule position.
/// </summary>
public static class AudioHeaders
{
    /// <summary>Reads <paramref name="data"/>'s headers; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AudioClipInfo Read(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && Tag(data, 0) == "RIFF" && Tag(data, 8) == "WAVE")
        {
            return ReadWav(data);
        }

        if (data.Length >= 4 && Tag(data, 0) == "OggS")
        {
            return ReadOgg(data);
        }

        throw new InvalidDataException("not a WAV (RIFF/WAVE) or Ogg Vorbis file");
    }

    public static AudioClipInfo ReadWav(ReadOnlySpan<byte> data)
    {
        var pos = 12;
        int channels = 0, rate = 0, blockAlign = 0;
        while (pos + 8 <= data.Length)
        {
            var id = Tag(data, pos);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            var body = pos + 8;
            if (id == "fmt ")
            {
                if (size < 16 || body + 16 > data.Length)
                {
                    throw new InvalidDataException("WAV format chunk is too short");
                }

                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 12)..]);
            }
            else if (id == "data")
            {
                if (rate <= 0 || channels <= 0 || blockAlign <= 0)
                {
                    throw new InvalidDataException("WAV data chunk comes before a valid format chunk");
                }

                // A streamed file may give a size past its end; what is there is what plays.
                var available = Math.Min(size, (uint)(data.Length - body));
                return new AudioClipInfo(AudioFormat.Wav, rate, channels, available / blockAlign);
            }

            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }

        throw new InvalidDataException("WAV file has no data chunk");
    }

    public static AudioClipInfo ReadOgg(ReadOnlySpan<byte> data)
    {
        // The first page carries the Vorbis identification header: 0x01 "vorbis", version, channels, rate.
        if (data.Length < 27)
        {
            throw new InvalidDataException("Ogg file is too short");
        }

        var segments = data[26];
        var packet = 27 + segments;
        if (packet + 16 > data.Length || data[packet] != 1 || Encoding.ASCII.GetString(data.Slice(packet + 1, 6)) != "vorbis")
        {
            throw new InvalidDataException("Ogg file does not start with a Vorbis identification header");
        }

        var channels = data[packet + 11];
        var rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data[(packet + 12)..]);
        if (channels == 0 || rate <= 0)
        {
            throw new InvalidDataException("Ogg Vorbis header gives no channels or sample rate");
        }

        var last = data.LastIndexOf("OggS"u8);
        while (last >= 0 && last + 14 > data.Length)
        {
            last = data[..last].LastIndexOf("OggS"u8);
        }

        var granule = last >= 0 ? BinaryPrimitives.ReadInt64LittleEndian(data[(last + 6)..]) : 0;
        return new AudioClipInfo(AudioFormat.Ogg, rate, channels, Math.Max(0, granule));
    }

    private static string Tag(ReadOnlySpan<byte> d, int at) => Encoding.ASCII.GetString(d.Slice(at, 4));
}
