/*
 * Makes mono 16-bit WAV data in memory. Tone computes a faded sine wave as samples and passes them
 * to Encode, which puts a 44-byte header before them and can also be used alone with other
 * samples.
 */
using System.Buffers.Binary;
using System.Text;

namespace Embervale.ContentBuilder;

/// <summary>Writes 16-bit PCM mono WAV files; used for tones the manifest asks the builder to make.</summary>
public static class WavEncoder
{
    public static byte[] Tone(double frequency, double seconds, int sampleRate, double volume)
    {
        var count = (int)Math.Round(seconds * sampleRate);
        var samples = new short[count];
        // The fade lasts 10 ms or a tenth of the tone, whichever is shorter: one second at 44100
        // Hz fades over 441 samples. The minimum of 1 avoids dividing by zero for tones under ten
        // samples.
        var fade = Math.Max(1, Math.Min(count / 10, sampleRate / 100));
        for (var i = 0; i < count; i++)
        {
            // A short fade in and out keeps the tone free of clicks at its ends.
            var envelope = Math.Min(1.0, Math.Min(i, count - 1 - i) / (double)fade);
            // A volume of 1 peaks at 32767, so larger values would not fit a short.
            samples[i] = (short)Math.Round(Math.Sin(2 * Math.PI * frequency * i / sampleRate) * volume * envelope * short.MaxValue);
        }
        return Encode(samples, sampleRate);
    }

    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        // The RIFF size leaves out the first 8 bytes: 100 samples make 200 data bytes, a size of
        // 236 and 244 bytes in total.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ", span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], samples[i]);
        }
        return bytes;
    }
}
