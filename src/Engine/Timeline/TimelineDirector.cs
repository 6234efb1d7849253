/*
 * Moves a play head over a timeline and shows the unmuted tracks at each new position. Advance
 * works out the range a step covers and what happens at the end, then EvaluateRange takes that
 * range through the tracks: clip enter and exit first, ProcessFrame after. Build must run before
 * an evaluation, because it keeps one TrackRun per track with the track's state object and a
 * was-inside flag per clip. Evaluate uses the same path with playing false, measuring from the
 * last evaluated time instead of the play head.
 */
using Embervale.Engine.Animation;

namespace Embervale.Engine.Timeline;

/// <summary>
/// Plays a timeline on the objects bound to its tracks: play, pause, resume, stop, jump (<see cref="Time"/>) and
/// evaluate, what to do at the end (<see cref="WrapMode"/>), scaled or unscaled time, and a stopped event.
/// Bindings are per director, by track or by stream (track) name. The animation system moves it each frame after
/// the animators, so its animation tracks win over their state machines. Non-finite times are refused.
/// </summary>
public sealed class TimelineDirector : Behaviour, IAnimationUpdatable
{
    /// <summary>
    /// Bounds the full passes Loop evaluates in one step, so a huge delta on a very short timeline
    /// cannot stall the frame.
    /// </summary>
    public const int MaxLoopsPerStep = 16;

    private static readonly AudioSourceTimelinePlayer DefaultAudio = new();

    /// <summary>
    /// Keyed by track instance, so two tracks sharing a name can hold different bindings.
    /// </summary>
    private readonly Dictionary<TimelineTrack, object?> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, object?> _namedBindings = new(StringComparer.Ordinal);
    private TrackRun[] _runs = [];
    private TimelineAsset? _asset;
    private TimelineAsset? _builtFor;
    private int _builtVersion = -1;
    private EngineRuntime? _runtime;
    private double _time;
    /// <summary>
    /// Where the last evaluation ended. Setting Time leaves it alone, which is how Evaluate knows
    /// what a jump skipped.
    /// </summary>
    private double _lastEvaluated;
    /// <summary>
    /// Set when Play starts from Stopped and used up by the first Advance, so that step counts its
    /// own start time and a signal at 0 s fires.
    /// </summary>
    private bool _startPending;
    /// <summary>
    /// Lets Stop raise its event after a bare Evaluate, which shows tracks while State remains
    /// Stopped.
    /// </summary>
    private bool _live;

    int IAnimationUpdatable.AnimationSlot { get; set; } = -1;

    AnimationStage IAnimationUpdatable.Stage => AnimationStage.Directors;

    public TimelineAsset? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value))
            {
                return;
            }

            // Must come before the swap: OnStop goes to the old tracks, and their frames read
            // Duration from the current asset.
            if (State != PlayState.Stopped)
            {
                Stop();
            }

            _asset = value;
            _time = 0;
            _lastEvaluated = 0;
        }
    }

    public bool PlayOnAwake;

    public DirectorWrapMode WrapMode { get; set; } = DirectorWrapMode.None;

    public AnimationUpdateMode UpdateMode { get; set; } = AnimationUpdateMode.ScaledTime;

    public PlayState State { get; private set; } = PlayState.Stopped;

    public bool IsPlaying => State == PlayState.Playing;

    /// <summary>Null: the runtime's <see cref="TimelineServices.AudioPlayer"/>, else a one-shot on the bound audio source.</summary>
    public ITimelineAudioPlayer? AudioPlayer { get; set; }

    public double Duration => _asset?.Duration ?? 0;

    /// <summary>The play head in seconds. Setting it jumps there (no signal or sound fires for what was skipped).</summary>
    public double Time
    {
        get => _time;
        set
        {
            if (AnimationGuard.Finite(value, "time", this))
            {
                // Only the lower bound is clamped. A head past Duration is kept, and the next
                // Advance treats it as having reached the end.
                _time = Math.Max(0, value);
            }
        }
    }

    public event Action<TimelineDirector>? Played;

    public event Action<TimelineDirector>? Paused;

    public event Action<TimelineDirector>? Stopped;

    /// <summary>Plays from the start (from the play head when paused).</summary>
    public void Play()
    {
        if (_asset is null)
        {
            EngineLog.Warning($"{Describe()} has no timeline to play.");
            return;
        }

        if (State == PlayState.Playing)
        {
            return;
        }

        // Only a stopped director rewinds. The forced build gives fresh track states and cleared
        // flags, so a clip at the start enters again; a paused one keeps its head and runs.
        if (State == PlayState.Stopped)
        {
            _time = 0;
            _lastEvaluated = 0;
            Build(force: true);
            _startPending = true;
        }

        State = PlayState.Playing;
        _live = true;
        Played?.Invoke(this);
    }

    public void Play(TimelineAsset asset)
    {
        Asset = asset;
        Play();
    }

    public void Pause()
    {
        if (State == PlayState.Playing)
        {
            State = PlayState.Paused;
            Paused?.Invoke(this);
        }
    }

    public void Resume()
    {
        if (State == PlayState.Paused)
        {
            State = PlayState.Playing;
            Played?.Invoke(this);
        }
    }

    /// <summary>Stops; the tracks keep what they last showed. Raises <see cref="Stopped"/> when it was playing, paused or evaluated.</summary>
    public void Stop()
    {
        // Read before the flags are cleared. The event itself comes last, so a handler that calls
        // Play starts a run this method does not undo.
        var wasLive = _live || State != PlayState.Stopped;
        State = PlayState.Stopped;
        _live = false;
        _startPending = false;
        foreach (var run in _runs)
        {
            // Clips get no OnClipExit here, only the track's OnStop; clearing the flags lets them
            // enter again if evaluated later.
            Array.Clear(run.Inside);
            var frame = FrameFor(run, _time, _time, playing: false, includesPrevious: false);
            try
            {
                // Caught per track, so one failure does not keep the other tracks from stopping or
                // the event from being raised.
                run.Track.OnStop(frame);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{Describe()}, track \"{run.Track.Name}\" stopping");
            }
        }

        if (wasLive)
        {
            Stopped?.Invoke(this);
        }
    }

    /// <summary>Shows every track at the play head without playing (signals and sounds do not fire, except retroactive signals jumped past).</summary>
    public void Evaluate()
    {
        if (_asset is null)
        {
            return;
        }

        Build();
        _live = true;
        // With the last evaluation at 2 s and the head set to 5 s, a retroactive signal at 3 s
        // fires but one at 2 s does not. Calling again covers 5 to 5 and fires nothing.
        EvaluateRange(_lastEvaluated, _time, playing: false, includesPrevious: false);
    }

    /// <summary>Jumps to the end, shows every track there, then stops (raising <see cref="Stopped"/>).</summary>
    public void Complete()
    {
        Time = Duration;
        Evaluate();
        Stop();
    }

    public void SetGenericBinding(TimelineTrack track, object? value)
    {
        ArgumentNullException.ThrowIfNull(track);
        _bindings[track] = value;
    }

    /// <summary>Binds every track whose stream name is <paramref name="streamName"/> (also tracks of timelines set later).</summary>
    public void SetGenericBinding(string streamName, object? value)
    {
        ArgumentNullException.ThrowIfNull(streamName);
        _namedBindings[streamName] = value;
        if (_asset is null)
        {
            return;
        }

        // The per-track entries are overwritten too, because they win over names on lookup.
        foreach (var track in _asset.Tracks)
        {
            if (track.Name == streamName)
            {
                _bindings[track] = value;
            }
        }
    }

    /// <summary>
    /// A track entry wins even when its value is null, so binding a track to null hides the name's
    /// binding until ClearGenericBinding removes the entry.
    /// </summary>
    public object? GetGenericBinding(TimelineTrack track) =>
        _bindings.TryGetValue(track, out var bound) ? bound : _namedBindings.GetValueOrDefault(track.Name);

    public object? GetGenericBinding(string streamName) =>
        _asset?.FindTrack(streamName) is { } track ? GetGenericBinding(track) : _namedBindings.GetValueOrDefault(streamName);

    public void ClearGenericBinding(TimelineTrack track) => _bindings.Remove(track);

    /// <summary>Moves the play head by <paramref name="deltaSeconds"/> when playing (manual mode, tests).</summary>
    public void Advance(double deltaSeconds)
    {
        // A delta of zero passes this check and still evaluates, so start signals can fire without
        // the head moving.
        if (State != PlayState.Playing || _asset is null || !AnimationGuard.Finite(deltaSeconds, "time step", this) || deltaSeconds < 0)
        {
            return;
        }

        Build();
        var duration = Duration;
        var from = _time;
        var to = from + deltaSeconds;
        // Taken and cleared before any track runs, so a callback that stops and replays the
        // director can set it again for the new run.
        var include = _startPending;
        _startPending = false;
        if (to < duration)
        {
            // Moved before the tracks run, so their callbacks read the new head and may set
            // another.
            _time = to;
            EvaluateRange(from, to, playing: true, include);
            return;
        }

        switch (WrapMode)
        {
            // Later steps cover duration to duration and exclude their start, so a signal at the
            // end does not fire again.
            case DirectorWrapMode.Hold:
                _time = duration;
                EvaluateRange(from, duration, playing: true, include);
                break;
            // A zero duration falls through to the default case and stops, since the remainder by
            // zero in Loop would turn the head into NaN.
            case DirectorWrapMode.Loop when duration > 0:
                Loop(from, to, duration, include);
                break;
            default:
                _time = duration;
                EvaluateRange(from, duration, playing: true, include);
                Stop();
                break;
        }
    }

    void IAnimationUpdatable.AdvanceAnimation(float deltaSeconds) => Advance(deltaSeconds);

    internal ITimelineAudioPlayer ResolveAudioPlayer() =>
        AudioPlayer ?? (_runtime ?? EngineRuntime.Current)?.GetSystem<TimelineServices>()?.AudioPlayer ?? DefaultAudio;

    protected override void Awake()
    {
        _runtime = EngineRuntime.Current;
        if (PlayOnAwake && _asset is not null)
        {
            Play();
        }
    }

    protected override void OnEnable()
    {
        _runtime ??= EngineRuntime.Current;
        if (_runtime is not null)
        {
            AnimationSystem.Of(_runtime).Register(this);
        }
    }

    protected override void OnDisable() => _runtime?.GetSystem<AnimationSystem>()?.Unregister(this);

    /// <summary>
    /// Splits a step at each wrap. With a duration of 4, going from 3 to 13 evaluates 3 to 4, then
    /// 0 to 4 twice, then 0 to 1, leaving the head at 1. Passes after the wrap include time 0, so
    /// signals there fire on every pass evaluated.
    /// </summary>
    private void Loop(double from, double to, double duration, bool include)
    {
        EvaluateRange(from, duration, playing: true, include);
        var rest = to - duration;
        var loops = 0;
        while (rest >= duration && loops < MaxLoopsPerStep)
        {
            EvaluateRange(0, duration, playing: true, includesPrevious: true);
            rest -= duration;
            loops++;
        }

        // Matters only when the cap ended the loop: the remaining whole passes are dropped
        // unevaluated, but the head lands where it would have anyway.
        rest %= duration;
        _time = rest;
        EvaluateRange(0, rest, playing: true, includesPrevious: true);
    }

    private void Build(bool force = false)
    {
        if (_asset is null)
        {
            _runs = [];
            return;
        }

        // A rebuild discards track states and inside flags, so a clip under the head enters again;
        // hence it happens only when something changed.
        if (!force && ReferenceEquals(_builtFor, _asset) && _builtVersion == _asset.Version && ClipsUnchanged())
        {
            return;
        }

        var tracks = _asset.Tracks;
        _runs = new TrackRun[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
        {
            _runs[i] = new TrackRun(tracks[i], tracks[i].CreateState(this));
        }

        _builtFor = _asset;
        _builtVersion = _asset.Version;
    }

    /// <summary>
    /// The asset's Version follows tracks, not clips. Comparing counts keeps each flag array as
    /// long as its clip list, which UpdateClips indexes in parallel.
    /// </summary>
    private bool ClipsUnchanged()
    {
        foreach (var run in _runs)
        {
            if (run.Inside.Length != run.Track.Clips.Count)
            {
                return false;
            }
        }

        return true;
    }

    private void EvaluateRange(double from, double to, bool playing, bool includesPrevious)
    {
        var duration = Duration;
        // The loop holds on to the array it started with, so a callback that triggers a rebuild
        // does not disturb it.
        foreach (var run in _runs)
        {
            // Flags freeze while a track is muted, so a clip left in the meantime gets its exit at
            // the first evaluation after unmuting.
            if (run.Track.Muted)
            {
                continue;
            }

            var frame = FrameFor(run, from, to, playing, includesPrevious);
            try
            {
                UpdateClips(run, frame, duration);
                run.Track.ProcessFrame(frame);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{Describe()}, track \"{run.Track.Name}\"");
            }
        }

        _lastEvaluated = to;
    }

    /// <summary>
    /// Compares each clip's flag with where the head is now. A playing step from 1.0 to 1.5 over a
    /// clip from 1.1 to 1.2 finds it outside both times, so the last branch enters and exits it at
    /// once; a jump does not.
    /// </summary>
    private static void UpdateClips(TrackRun run, in TimelineFrame frame, double duration)
    {
        var clips = run.Track.Clips;
        for (var c = 0; c < clips.Count; c++)
        {
            var clip = clips[c];
            var inside = clip.Contains(frame.Time, duration);
            var was = run.Inside[c];
            // Stored before the callbacks, so one that throws is not repeated at the next
            // evaluation.
            run.Inside[c] = inside;
            if (inside && !was)
            {
                run.Track.OnClipEnter(frame, clip);
            }
            else if (!inside && was)
            {
                run.Track.OnClipExit(frame, clip);
            }
            else if (!inside && frame.IsPlaying && frame.Passed(clip.Start) && clip.End <= frame.Time)
            {
                // A clip shorter than the frame was played through between two evaluations.
                run.Track.OnClipEnter(frame, clip);
                run.Track.OnClipExit(frame, clip);
            }
        }
    }

    /// <summary>
    /// The binding is looked up for each frame, so a changed binding takes effect at the next
    /// evaluation without a rebuild.
    /// </summary>
    private TimelineFrame FrameFor(TrackRun run, double from, double to, bool playing, bool includesPrevious) =>
        new(this, run.Track, GetGenericBinding(run.Track), run.State, from, to, playing, includesPrevious);

    private string Describe() => $"Timeline director on \"{(IsDestroyed ? "(destroyed)" : Name)}\"";
}
