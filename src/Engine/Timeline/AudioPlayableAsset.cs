using Embervale.Engine.Audio;

namespace Embervale.Engine.Timeline;

/// <summary>What an audio track's clip plays: an engine clip (or just its address, for a sound manager to load), a volume and a pitch.</summary>
public sealed class AudioPlayableAsset(AudioClip? clip = null, string? address = null)
{
    public AudioClip? Clip { get; set; } = clip;

    public string? Address { get; set; } = address;

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    /// <summary>The clip's name, else its address.</summary>
    public string SoundName => Clip?.Name ?? Address ?? string.Empty;
}
