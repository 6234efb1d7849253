using Embervale.Engine.Audio;

namespace Embervale.Client.Tests.Motion;

/// <summary>Plays nothing and remembers every sound started: clip name, volume and pitch.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    public List<(string Clip, float Volume, float Pitch)> Played { get; } = new();

    public string Name => "recording";

    public IAudioOutput? Play(AudioClip clip, float volume, float pitch)
    {
        Played.Add((clip.Name, volume, pitch));
        return null;
    }

    public void Dispose()
    {
    }
}
