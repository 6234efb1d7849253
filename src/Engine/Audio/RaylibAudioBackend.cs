using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Embervale.Engine.Audio;

/// <summary>
/// Sounds through Raylib's audio device. Each clip is decoded once (and once reversed, for negative pitch);
/// each play is an alias of that decoded sound, so plays of one clip overlap.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly List<AudioClip> _decoded = new();

    private RaylibAudioBackend()
    {
    }

    public string Name => "raylib";

    /// <summary>Opens the device; null when none opens.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            Graphics.RaylibLog.Quiet();
            Rl.InitAudioDevice();
            return Rl.IsAudioDeviceReady() ? new RaylibAudioBackend() : null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    public IAudioOutput? Play(AudioClip clip, float volume, float pitch)
    {
        if (Decode(clip) is not { } sounds)
        {
            return null;
        }

        return new RaylibAudioOutput(sounds, volume, pitch);
    }

    public void Dispose()
    {
        foreach (var clip in _decoded)
        {
            if (clip.DeviceData is RaylibClipSounds s)
            {
                s.Dispose();
            }

            clip.DeviceData = null;
        }

        _decoded.Clear();
        Rl.CloseAudioDevice();
    }

    private RaylibClipSounds? Decode(AudioClip clip)
    {
        if (clip.DeviceData is RaylibClipSounds s)
        {
            return s.Valid ? s : null;
        }

        var sounds = RaylibClipSounds.Decode(clip);
        clip.DeviceData = sounds;
        _decoded.Add(clip);
        if (!sounds.Valid)
        {
            EngineLog.Error($"Audio clip \"{clip.Name}\" could not be decoded by the audio device; it plays silently.");
            return null;
        }

        return sounds;
    }
}
