/*
 * Plays one alias of a clip's forward or reversed sound, from the constructor until Stop. Volume,
 * pitch and pause are kept in fields as well as sent to the device, because a pitch that changes
 * sign swaps the alias and Start must carry them over to the new one. Stop unloads the alias, so
 * the other calls check _stopped before touching it.
 */
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Embervale.Engine.Audio;

/// <summary>One play on the device: an alias of the clip's decoded sound (the reversed one for negative pitch).</summary>
internal sealed class RaylibAudioOutput : IAudioOutput
{
    private readonly RaylibClipSounds _sounds;
    private Sound _alias;
    private bool _reversed;
    private float _volume;
    private float _pitch;
    private bool _paused;
    private bool _stopped;

    public RaylibAudioOutput(RaylibClipSounds sounds, float volume, float pitch)
    {
        _sounds = sounds;
        _volume = volume;
        _pitch = pitch;
        Start(pitch < 0);
    }

    public void SetVolume(float volume)
    {
        _volume = volume;
        if (!_stopped)
        {
            Rl.SetSoundVolume(_alias, volume);
        }
    }

    public void SetPitch(float pitch)
    {
        var wasReversed = _reversed;
        _pitch = pitch;
        if (_stopped)
        {
            return;
        }

        if ((pitch < 0) != wasReversed)
        {
            // Direction comes from the choice of sound, not from the device pitch: going from 1 to
            // -0.5 drops the forward alias and plays the reversed sound from its beginning at 0.5.
            Release();
            Start(pitch < 0);
            return;
        }

        Rl.SetSoundPitch(_alias, Math.Max(Math.Abs(pitch), 0.01f));
    }

    public void Pause()
    {
        _paused = true;
        if (!_stopped)
        {
            Rl.PauseSound(_alias);
        }
    }

    public void Resume()
    {
        _paused = false;
        if (!_stopped)
        {
            Rl.ResumeSound(_alias);
        }
    }

    public void Restart()
    {
        if (!_stopped)
        {
            Rl.StopSound(_alias);
            Rl.PlaySound(_alias);
        }
    }

    public void Stop()
    {
        if (_stopped)
        {
            return;
        }

        _stopped = true;
        Release();
    }

    private void Start(bool reversed)
    {
        _reversed = reversed;
        _alias = Rl.LoadSoundAlias(reversed ? _sounds.Reversed() : _sounds.Forward);
        Rl.SetSoundVolume(_alias, _volume);
        Rl.SetSoundPitch(_alias, Math.Max(Math.Abs(_pitch), 0.01f));
        Rl.PlaySound(_alias);
        // PlaySound has just started the new alias, so a swap made while paused must pause it
        // again.
        if (_paused)
        {
            Rl.PauseSound(_alias);
        }
    }

    private void Release()
    {
        Rl.StopSound(_alias);
        Rl.UnloadSoundAlias(_alias);
    }
}
