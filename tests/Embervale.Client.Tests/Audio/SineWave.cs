/*
 * Builds test audio in memory as a WAV header followed by one 16-bit sample per frame, so that
 * tests can feed a real decoder without sound files on disk.
 */
using System.Text;

namespace Embervale.Client.Tests.Audio;

/// <summary>A 16-bit mono PCM WAV of a sine tone, made in memory.</summary>
internal static class SineWave
{
    public static byte[] Wav(double frequency, double seconds, int rate = 22050, double amplitude = 0.8)
    {
        var frames = (int)(seconds * rate);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // This size counts what follows the field: 36 header bytes plus two per frame, so one
        // second at 22050 Hz gives 44136.
        w.Write(36 + (frames * 2));
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(frames * 2);
        for (var i = 0; i < frames; i++)
        {
            w.Write((short)(Math.Sin(2 * Math.PI * frequency * i / rate) * amplitude * short.MaxValue));
        }

        return ms.ToArray();
    }
}
