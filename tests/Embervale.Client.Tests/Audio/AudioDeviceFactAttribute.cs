namespace Embervale.Client.Tests.Audio;

/// <summary>A test that plays through the real audio device: skipped, saying why, when ALSA is not installed.</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        if (!AlsaFileSink.HasAlsa)
        {
            Skip = "ALSA is not installed, so no audio device can open; install libasound2 (./test does) to play sound for real.";
        }
    }
}
