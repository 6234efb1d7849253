/*
 * Decodes a clip into a wave and a forward sound, and builds the backward sound from that wave
 * when Reversed is first called. A clip without data is given a WAV of silence built in memory.
 * The wave stays loaded until Dispose because Reversed copies it.
 */
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Embervale.Engine.Audio;

/// <summary>A clip decoded by Raylib: the sound forwards and, made on first need, backwards.</summary>
internal sealed class RaylibClipSounds : IDisposable
{
    private readonly Wave _wave;
    private Sound? _reversed;

    private RaylibClipSounds(Wave wave, Sound forward, bool valid)
    {
        _wave = wave;
        Forward = forward;
        Valid = valid;
    }

    public Sound Forward { get; }

    public bool Valid { get; }

    public static RaylibClipSounds Decode(AudioClip clip)
    {
        var data = clip.Data ?? SilentWav(clip);
        var wave = Rl.LoadWaveFromMemory(clip.Format == AudioFormat.Ogg ? ".ogg" : ".wav", data);
        // With nothing decoded no sound is loaded, and Valid is false so that Dispose leaves the
        // default Forward alone.
        if (wave.SampleCount == 0)
        {
            return new RaylibClipSounds(wave, default, false);
        }

        var sound = Rl.LoadSoundFromWave(wave);
        return new RaylibClipSounds(wave, sound, Rl.IsSoundValid(sound));
    }

    public unsafe Sound Reversed()
    {
        if (_reversed is { } r)
        {
            return r;
        }

        var copy = Rl.WaveCopy(_wave);
        // A frame holds one sample per channel: 16-bit stereo gives 16 / 8 * 2 = 4 bytes. Swapping
        // whole frames from both ends reverses time but keeps the channels in order.
        var frameBytes = (int)(copy.SampleSize / 8 * copy.Channels);
        var bytes = new Span<byte>(copy.Data, (int)copy.SampleCount * frameBytes);
        var tmp = new byte[frameBytes];
        for (int a = 0, b = (int)copy.SampleCount - 1; a < b; a++, b--)
        {
            bytes.Slice(a * frameBytes, frameBytes).CopyTo(tmp);
            bytes.Slice(b * frameBytes, frameBytes).CopyTo(bytes.Slice(a * frameBytes, frameBytes));
            tmp.CopyTo(bytes.Slice(b * frameBytes, frameBytes));
        }

        var sound = Rl.LoadSoundFromWave(copy);
        // The loaded sound holds its own samples, so the reversed copy can go at once.
        Rl.UnloadWave(copy);
        _reversed = sound;
        return sound;
    }

    public void Dispose()
    {
        if (Valid)
        {
            Rl.UnloadSound(Forward);
        }

        if (_reversed is { } r)
        {
            Rl.UnloadSound(r);
        }

        Rl.UnloadWave(_wave);
    }

    private static byte[] SilentWav(AudioClip clip)
    {
        // A generated clip sounds as silence of its length.
        var samples = (int)Math.Min(clip.Samples * clip.Channels, int.MaxValue / 2 - 64);
        // The cap on samples keeps the 44 header bytes plus two bytes per sample within an int, at
        // most 2147483562.
        var data = new byte[44 + samples * 2];
        void Put(int at, string s) => System.Text.Encoding.ASCII.GetBytes(s).CopyTo(data, at);
        Put(0, "RIFF");
        // The RIFF size leaves out the first eight bytes, the tag and the size itself.
        BitConverter.TryWriteBytes(data.AsSpan(4), data.Length - 8);
        Put(8, "WAVEfmt ");
        BitConverter.TryWriteBytes(data.AsSpan(16), 16);
        BitConverter.TryWriteBytes(data.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(data.AsSpan(22), (short)clip.Channels);
        BitConverter.TryWriteBytes(data.AsSpan(24), clip.Frequency);
        BitConverter.TryWriteBytes(data.AsSpan(28), clip.Frequency * clip.Channels * 2);
        BitConverter.TryWriteBytes(data.AsSpan(32), (short)(clip.Channels * 2));
        BitConverter.TryWriteBytes(data.AsSpan(34), (short)16);
        Put(36, "data");
        BitConverter.TryWriteBytes(data.AsSpan(40), samples * 2);
        return data;
    }
}
