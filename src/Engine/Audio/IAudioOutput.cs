namespace Embervale.Engine.Audio;

/// <summary>One sounding play on the audio device. Timing is kept by the engine; this only makes the sound.</summary>
public interface IAudioOutput
{
    void SetVolume(float volume);

    /// <summary>Sets the rate; a change of sign switches between forward and reversed playback.</summary>
    void SetPitch(float pitch);

    void Pause();

    void Resume();

    /// <summary>Starts the sound again from its beginning (or its end when the pitch is negative): a loop wrapped.</summary>
    void Restart();

    /// <summary>Stops the sound and frees it; the output is not used again.</summary>
    void Stop();
}
