using System.Collections;
using Embervale.Engine;
using Embervale.Engine.Audio;

namespace Audio;

/// <summary>
/// Music on two looping sources: a new track fades in on the silent source while the current one fades out.
/// A cross-fade during a cross-fade stops both fades; the track that was fading in fades out from where it is.
/// </summary>
public sealed class DoubleAudioSource : Behaviour
{
    /// <summary>Fades end once this close to their target.</summary>
    public const float FadeTolerance = 0.01f;

    public AudioSource? source0;
    public AudioSource? source1;
    public bool curIsSource0 = true;
    public bool toPersist = true;
    public Sequence? curSourceFadeRoutine;
    public Sequence? newSourceFadeRoutine;

    // Templates set this field by name, so it keeps the name the content uses.
#pragma warning disable IDE1006
    [SerializeField]
    private float volume;
#pragma warning restore IDE1006

    public float Volume
    {
        get => volume;
        set
        {
            volume = value;
            if (source0 is not null)
            {
                source0.Volume = value;
            }

            if (source1 is not null)
            {
                source1.Volume = value;
            }
        }
    }

    public AudioClip? CurrentClip => (curIsSource0 ? source0 : source1)?.Clip;

    public bool isPlaying => source0 is not null && source1 is not null && (source0.IsPlaying || source1.IsPlaying);

    public void CrossFade(AudioClip clipToPlay, float fadingTime, bool toPersist, float delay_before_crossFade)
    {
        this.toPersist = toPersist;
        StartSequence(CrossFadeRoutine(clipToPlay, volume, fadingTime, delay_before_crossFade));
    }

    public void Stop()
    {
        StopFades();
        foreach (var source in new[] { source0, source1 })
        {
            if (source is not null)
            {
                source.Stop();
                source.Clip = null;
            }
        }
    }

    public void Pause()
    {
        source0?.Pause();
        source1?.Pause();
    }

    public void UnPause()
    {
        source0?.UnPause();
        source1?.UnPause();
    }

    protected override void Awake()
    {
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        var sources = SceneObject.GetComponents<AudioSource>();
        source0 = sources.Count > 0 ? sources[0] : Looping(SceneObject.AddComponent<AudioSource>());
        source1 = sources.Count > 1 ? sources[1] : Looping(SceneObject.AddComponent<AudioSource>());
    }

    protected override void OnDestroy() => SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;

    private static AudioSource Looping(AudioSource source)
    {
        source.Loop = true;
        return source;
    }

    private IEnumerator CrossFadeRoutine(AudioClip clip, float targetVolume, float fadingTime, float delay)
    {
        if (delay > 0)
        {
            yield return new WaitForSecondsRealtime(delay);
        }

        var current = (curIsSource0 ? source0 : source1)!;
        var next = (curIsSource0 ? source1 : source0)!;
        next.Clip = clip;
        next.Play();
        next.Volume = 0f;
        StopFades();
        curSourceFadeRoutine = StartSequence(SourceFade(current, current.Volume, 0f, fadingTime, stopAtEnd: true));
        newSourceFadeRoutine = StartSequence(SourceFade(next, 0f, targetVolume, fadingTime, stopAtEnd: false));
        curIsSource0 = !curIsSource0;
    }

    /// <summary>
    /// Only the outgoing track is stopped at the end: a new track faded in to a volume near zero keeps its clip,
    /// so raising the music volume later makes it heard.
    /// </summary>
    private static IEnumerator SourceFade(AudioSource source, float from, float to, float fadingTime, bool stopAtEnd)
    {
        var start = Time.UnscaledTime;
        while (true)
        {
            var progress = fadingTime > 0 ? (Time.UnscaledTime - start) / fadingTime : 1f;
            var value = Math.Clamp(from + ((to - from) * progress), 0f, 1f);
            source.Volume = value;
            if (MathF.Abs(value - to) <= FadeTolerance)
            {
                if (stopAtEnd)
                {
                    source.Stop();
                    source.Clip = null;
                }

                yield break;
            }

            yield return null;
        }
    }

    private void StopFades()
    {
        StopSequence(curSourceFadeRoutine);
        StopSequence(newSourceFadeRoutine);
        curSourceFadeRoutine = null;
        newSourceFadeRoutine = null;
    }

    private void OnActiveSceneChanged(Scene? previous, Scene next)
    {
        if (!toPersist && !IsDestroyed)
        {
            Stop();
        }
    }
}
