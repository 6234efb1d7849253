using System.Collections;
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Audio;

namespace Audio;

/// <summary>
/// Drives one audio source: plays one clip at a time, notices when it has ended, fades out, and stops itself when
/// the active scene changes unless told to persist. Every play reports its end exactly once, however it ends.
/// </summary>
public sealed class SoundPlayer
{
    public const float RELEASE_MARGIN = 0.05f;
    public const float VOLUME_FADE_TIME = 1f;

    /// <summary>Below this a pitch would never move the clip on, so the play would never end.</summary>
    public const float MinimumPitch = 0.001f;

    public readonly AudioSource audioSource;
    public readonly Transform audioTransform;
    public bool toPersist;
    public Action? currentCallback;
    public Sequence? currentCoroutine;
    public float originalVolumeMultiplier;
    public SoundType soundType = SoundType.GENERIC;

    private Sequence? _alongside;
    private Sequence? _fade;
    private bool _playOpen;

    public SoundPlayer(AudioSource source)
    {
        audioSource = source;
        audioTransform = source.Transform;
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
    }

    public event Action<SoundPlayer>? PlaybackComplete;

    /// <summary>Sets the source's volume to the volume the play started with × <paramref name="value"/>.</summary>
    public float Volume
    {
        set => audioSource.Volume = originalVolumeMultiplier * value;
    }

    /// <summary>The caller's own multiplier of the current play, before the volume settings (kept by the sound manager).</summary>
    internal float CallerVolume { get; set; } = 1f;

    /// <summary>Whether the player waits in the sound manager's pool.</summary>
    internal bool InPool { get; set; }

    /// <summary>Whether a play has started and not yet reported its end.</summary>
    public bool IsBusy => _playOpen;

    /// <summary>
    /// The clip of the open play, still set while its end is reported: a stop clears the source's clip before the
    /// report, and the sound manager gives the clip back from the report.
    /// </summary>
    public AudioClip? PlayClip { get; private set; }

    public AudioSource Play(AudioClip clip, float volumeMultiplier, float pitchMultiplier, PlayMode playMode, Transform? targetTransform, Vector3 targetPosition, Action? callback, SoundType soundType)
    {
        StopWaiting();
        currentCallback = callback;
        originalVolumeMultiplier = volumeMultiplier;
        this.soundType = soundType;
        _playOpen = true;
        PlayClip = clip;

        audioSource.Volume = volumeMultiplier;
        audioSource.Pitch = pitchMultiplier;
        audioSource.Clip = clip;
        var duration = 0f;
        if (MathF.Abs(pitchMultiplier) < MinimumPitch || float.IsNaN(pitchMultiplier))
        {
            // The clip would stand still and never end, keeping the player from its pool: it is not started.
            EngineLog.Warning($"Sound \"{clip.Name}\" asked to play at pitch {pitchMultiplier}; it is not played.");
            audioSource.Clip = null;
        }
        else
        {
            audioSource.Play();
            duration = MathF.Abs(clip.Length / pitchMultiplier);
        }

        switch (playMode)
        {
            case PlayMode.Simple:
                currentCoroutine = Start(SimpleWaiter(duration));
                break;
            case PlayMode.SimpleLooping:
                audioSource.Loop = true;
                break;
            case PlayMode.Positioned:
                currentCoroutine = Start(PositionedWaiter(duration, targetPosition));
                break;
            case PlayMode.Tracking:
                currentCoroutine = Start(TrackingWaiter(duration, targetTransform));
                break;
        }

        return audioSource;
    }

    public AudioSource PlaySimple(AudioClip clip, float volumeMultiplier, float pitchMultiplier, SoundType soundType, Action? callback) =>
        Play(clip, volumeMultiplier, pitchMultiplier, PlayMode.Simple, null, Vector3.Zero, callback, soundType);

    /// <summary>Plays over whatever the source already plays; no waiter, no end report.</summary>
    public AudioSource PlayOneShot(AudioClip clip, float volumeMultiplier, float pitchMultiplier)
    {
        audioSource.Volume = volumeMultiplier;
        audioSource.Pitch = pitchMultiplier;
        audioSource.PlayOneShot(clip);
        return audioSource;
    }

    public void StopImmediate() => StopImmediate(Vector3.Zero);

    public void StopImmediate(Vector3 restorePosition)
    {
        if (!audioSource.IsPlaying || audioSource.Clip is null)
        {
            return;
        }

        audioSource.Stop();
        audioSource.Clip = null;
        audioTransform.Position = restorePosition;
        StopWaiting();
        DoStopped();
    }

    public void StopFade() => StopFade(Vector3.Zero);

    public void StopFade(Vector3 restorePosition)
    {
        if (!audioSource.IsPlaying)
        {
            throw new InvalidOperationException("Cannot stop, no active playback is registered.");
        }

        StopWaiting();
        _fade = Start(Fade(0f, restorePosition, stopAfterFading: true));
    }

    public void SetPersist(bool persist) => toPersist = persist;

    private void DoStopped()
    {
        if (audioSource.IsPlaying)
        {
            throw new InvalidOperationException("Playback completion handling cannot execute. Active playback still registered.");
        }

        if (!_playOpen)
        {
            return;
        }

        _playOpen = false;
        PlaybackComplete?.Invoke(this);
        PlayClip = null;
        var callback = currentCallback;
        currentCallback = null;
        currentCoroutine = null;
        callback?.Invoke();
    }

    private IEnumerator SimpleWaiter(float duration)
    {
        yield return new WaitForSecondsRealtime(duration + RELEASE_MARGIN);
        while (audioSource.IsPlaying)
        {
            yield return null;
        }

        DoStopped();
    }

    private IEnumerator PositionedWaiter(float duration, Vector3 position)
    {
        var remembered = audioTransform.Position;
        audioTransform.Position = position;
        yield return SimpleWaiter(duration);
        audioTransform.Position = remembered;
    }

    private IEnumerator TrackingWaiter(float duration, Transform? target)
    {
        var remembered = audioTransform.Position;
        _alongside = Start(SimpleWaiter(duration));
        while (audioSource.IsPlaying)
        {
            if (EngineObject.IsAlive(target))
            {
                audioTransform.Position = target!.Position;
            }

            yield return null;
        }

        audioTransform.Position = remembered;
    }

    private IEnumerator Fade(float target, Vector3 restorePosition, bool stopAfterFading)
    {
        var start = audioSource.Volume;
        var elapsed = 0f;
        while (elapsed < VOLUME_FADE_TIME)
        {
            elapsed += Time.UnscaledDeltaTime;
            audioSource.Volume = start + ((target - start) * MathF.Min(elapsed / VOLUME_FADE_TIME, 1f));
            yield return null;
        }

        audioSource.Volume = target;
        audioTransform.Position = restorePosition;
        _fade = null;
        if (stopAfterFading)
        {
            audioSource.Stop();
            audioSource.Clip = null;
            DoStopped();
        }
    }

    /// <summary>Ends every wait and fade of the current play without reporting.</summary>
    private void StopWaiting()
    {
        currentCoroutine?.Stop();
        _alongside?.Stop();
        _fade?.Stop();
        currentCoroutine = null;
        _alongside = null;
        _fade = null;
    }

    private Sequence? Start(IEnumerator routine)
    {
        if (audioSource.IsDestroyed || EngineRuntime.Current is null)
        {
            return null;
        }

        return audioSource.StartSequence(routine);
    }

    private void OnActiveSceneChanged(Scene? previous, Scene next)
    {
        if (!toPersist && !audioSource.IsDestroyed && audioSource.IsPlaying)
        {
            StopImmediate(Vector3.Zero);
        }
    }
}
