/*
 * Keeps the time of one play separately from the sound it drives. Callers pass in the current
 * time, and Advance adds what has elapsed since the last call. Pitch changes, seeks and pauses run
 * Advance first, so earlier time is counted under the old state. Output may be null, and the clock
 * runs the same without it.
 */
namespace Embervale.Engine.Audio;

/// <summary>
/// One play of a clip and its clock: the position moves by elapsed real time × pitch (backwards for negative
/// pitch, from the clip's end) and the play ends at the clip's edge unless it loops.
/// </summary>
internal sealed class AudioVoice
{
    private double _lastNow;

    public AudioVoice(AudioClip clip, float pitch, float volume, bool loop, double now)
    {
        Clip = clip;
        Pitch = pitch;
        Loop = loop;
        Position = pitch < 0 ? clip.Length : 0;
        Playing = true;
        _lastNow = now;
        Output = AudioDevice.Backend.Play(clip, volume, pitch);
        // An empty clip ends here, so Playing is already false when the constructor returns.
        if (clip.Length <= 0)
        {
            End();
        }
    }

    public AudioClip Clip { get; }

    public double Position { get; private set; }

    public float Pitch { get; private set; }

    public bool Loop { get; set; }

    public bool Playing { get; private set; }

    public bool Paused { get; private set; }

    public IAudioOutput? Output { get; private set; }

    public void Advance(double now)
    {
        var dt = now - _lastNow;
        // Moved on even while paused, so that paused time is not added to Position later.
        _lastNow = now;
        if (!Playing || Paused || dt <= 0)
        {
            return;
        }

        var length = (double)Clip.Length;
        Position += dt * Pitch;
        if (Position >= 0 && Position < length)
        {
            return;
        }

        if (Loop && length > 0)
        {
            // The second modulo handles negative remainders: with length 2, a position of 2.5
            // wraps to 0.5 and -0.5 wraps to 1.5.
            Position = ((Position % length) + length) % length;
            Output?.Restart();
            return;
        }

        End();
    }

    public void SetPitch(float pitch, double now)
    {
        Advance(now);
        Pitch = pitch;
        Output?.SetPitch(pitch);
    }

    public void Seek(double position, double now)
    {
        Advance(now);
        Position = Math.Clamp(position, 0, Clip.Length);
    }

    public void Pause(double now)
    {
        Advance(now);
        Paused = true;
        Output?.Pause();
    }

    public void Resume(double now)
    {
        // Time since the last Advance is dropped, not played.
        _lastNow = now;
        Paused = false;
        Output?.Resume();
    }

    public void Stop()
    {
        Playing = false;
        Position = 0;
        Output?.Stop();
        Output = null;
    }

    private void End()
    {
        Stop();
    }
}
