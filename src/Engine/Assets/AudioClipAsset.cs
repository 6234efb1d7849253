using System.Buffers.Binary;
using System.Text;

namespace Embervale.Engine.Assets;

/// <summary>An encoded sound (WAV or Ogg Vorbis) as packed; for PCM WAV its format and length are read from the header.</summary>
public sealed class AudioClipAsset
{
    public AudioClipAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
        ReadWavHeader(bytes);
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>Channels, sample rate and bits per sample of a PCM WAV; 0 for other encodings.</summary>
    public int Channels { get; private set; }

    public int SampleRate { get; private set; }

    public int BitsPerSample { get; private set; }

    /// <summary>Length in seconds of a PCM WAV; 0 when unknown.</summary>
    public double LengthSeconds { get; private set; }

    public override string ToString() => Name;

    private void ReadWavHeader(byte[] bytes)
    {
        if (bytes.Length < 12 || Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF" || Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
        {
            return;
        }
        var position = 12;
        while (position + 8 <= bytes.Length)
        {
            var id = Encoding.ASCII.GetString(bytes, position, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position + 4));
            var body = position + 8;
            if (size < 0 || body + size > bytes.Length)
            {
                return;
            }
            if (id == "fmt " && size >= 16)
            {
                Channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 2));
                SampleRate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                BitsPerSample = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 14));
            }
            else if (id == "data" && Channels > 0 && SampleRate > 0 && BitsPerSample > 0)
            {
                LengthSeconds = size / (double)(Channels * SampleRate * (BitsPerSample / 8));
                return;
            }
            position = body + size + (size & 1);
        }
    }
}
