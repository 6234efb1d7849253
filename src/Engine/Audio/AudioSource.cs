namespace Embervale.Engine.Audio;

/// <summary>
/// Plays clips: one main play (<see cref="Play"/>, with <see cref="Time"/>, looping and pause) and any number of
/// overlapping one-shots. Time runs in real time × pitch whether or not a device sounds it; a negative pitch
/// plays backwards from the clip's end. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<AudioVoice> _oneShots = new();
    private AudioVoice? _main;

    [SerializeField]
    private float _volume = 1f;

    [SerializeField]
    private float _pitch = 1f;

    [SerializeField]
    private bool _loop;

    [SerializeField]
    private bool _mute;

    public AudioClip? Clip;

    /// <summary>Starts <see cref="Clip"/> when the source is enabled.</summary>
    public bool PlayOnAwake;

    /// <summary>0..1; applies at once to everything this source is playing.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Playback rate of everything this source plays; negative plays backwards.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1 : value;
            var now = Now;
            _main?.SetPitch(_pitch, now);
            foreach (var v in _oneShots)
            {
                v.SetPitch(_pitch, now);
            }
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_main is not null)
            {
                _main.Loop = value;
            }
        }
    }

    /// <summary>True while the main play or any one-shot sounds (paused plays do not count).</summary>
    public bool IsPlaying
    {
        get
        {
            Tick();
            return (_main is { Playing: true, Paused: false }) || _oneShots.Any(v => v.Playing && !v.Paused);
        }
    }

    /// <summary>True when <see cref="Pause"/> held a play that <see cref="UnPause"/> can resume.</summary>
    public bool IsPaused => _main is { Playing: true, Paused: true };

    /// <summary>Position of the main play in seconds (0 when nothing plays).</summary>
    public float Time
    {
        get
        {
            Tick();
            return _main is { Playing: true } m ? (float)m.Position : 0f;
        }
        set => _main?.Seek(value, Now);
    }

    public float ClipLength => Clip?.Length ?? 0f;

    private double Now => (Runtime ?? EngineRuntime.Require("Audio")).Time.RealtimeSinceStartupAsDouble;

    private float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>Plays <see cref="Clip"/> from its start (its end for negative pitch), replacing the main play.</summary>
    public void Play()
    {
        StopMain();
        if (Clip is null)
        {
            EngineLog.Warning($"AudioSource on \"{Name}\" was asked to play without a clip.");
            return;
        }

        _main = new AudioVoice(Clip, _pitch, EffectiveVolume, _loop, Now);
        AudioSystem.Track(this);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing, at this source's volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            EngineLog.Warning($"AudioSource on \"{Name}\" was asked to play a one-shot without a clip.");
            return;
        }

        var voice = new AudioVoice(clip, _pitch, EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f), false, Now);
        if (voice.Playing)
        {
            _oneShots.Add(voice);
            AudioSystem.Track(this);
        }
    }

    public void Pause()
    {
        var now = Now;
        _main?.Pause(now);
        foreach (var v in _oneShots)
        {
            v.Pause(now);
        }
    }

    public void UnPause()
    {
        var now = Now;
        _main?.Resume(now);
        foreach (var v in _oneShots)
        {
            v.Resume(now);
        }
    }

    /// <summary>Stops the main play and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots)
        {
            v.Stop();
        }

        _oneShots.Clear();
    }

    /// <summary>Moves the clocks on; false when nothing is left playing.</summary>
    internal bool Tick()
    {
        var now = Now;
        _main?.Advance(now);
        if (_main is { Playing: false })
        {
            _main = null;
        }

        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            _oneShots[i].Advance(now);
            if (!_oneShots[i].Playing)
            {
                _oneShots.RemoveAt(i);
            }
        }

        return _main is not null || _oneShots.Count > 0;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void StopMain()
    {
        _main?.Stop();
        _main = null;
    }

    private void ApplyVolume()
    {
        _main?.Output?.SetVolume(EffectiveVolume);
        foreach (var v in _oneShots)
        {
            v.Output?.SetVolume(EffectiveVolume);
        }
    }
}
