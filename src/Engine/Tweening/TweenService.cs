namespace Embervale.Engine.Tweening;

/// <summary>
/// Plays every running tween and sequence once per frame, at the start of the frame (after input and time), on
/// scaled or unscaled time. One service belongs to the running engine; it is created the first time it is used.
/// Past its capacity it grows and logs a warning, so a leak of tweens shows up in the log.
/// </summary>
public sealed class TweenService : IFrameSystem, IRuntimeSystem
{
    public const int DefaultTweenCapacity = 200;
    public const int DefaultSequenceCapacity = 50;


    private readonly List<Tween> _running;
    private int _tweenCount;
    private int _sequenceCount;
    private bool _updating;
    private int _shakeSeed = 1;
    private EngineRuntime? _runtime;

    public TweenService()
        : this(DefaultTweenCapacity, DefaultSequenceCapacity)
    {
    }

    public TweenService(int tweenCapacity, int sequenceCapacity = DefaultSequenceCapacity)
    {
        TweenCapacity = Math.Max(1, tweenCapacity);
        SequenceCapacity = Math.Max(1, sequenceCapacity);
        _running = new List<Tween>(TweenCapacity + SequenceCapacity);
    }

    /// <summary>The service of the running engine (created and registered on first use).</summary>
    public static TweenService Current => EngineRuntime.Require("Tweens").GetOrAddSystem<TweenService>();

    public int TweenCapacity { get; private set; }

    public int SequenceCapacity { get; private set; }

    /// <summary>Running value tweens (not counting those inside sequences).</summary>
    public int TweenCount => _tweenCount;

    public int SequenceCount => _sequenceCount;

    /// <summary>Sets the expected numbers of tweens and sequences running at once.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        TweenCapacity = Math.Max(1, tweens);
        SequenceCapacity = Math.Max(1, sequences);
        _running.Capacity = Math.Max(_running.Capacity, TweenCapacity + SequenceCapacity);
    }

    void IRuntimeSystem.Added(EngineRuntime runtime) => _runtime = runtime;

    void IFrameSystem.BeginFrame()
    {
        var time = (_runtime ?? EngineRuntime.Require("Tweens")).Time;
        Update(time.DeltaTime, time.UnscaledDeltaTime);
    }

    /// <summary>The seed of the next shake: each runtime's shakes follow their own sequence, so a run repeats.</summary>
    internal int NextShakeSeed() => ++_shakeSeed * 7919;

    /// <summary>Plays every running tween by the frame's scaled or unscaled delta.</summary>
    public void Update(float scaledDelta, float unscaledDelta)
    {
        _updating = true;
        try
        {
            // Tweens started by callbacks during this walk first play next frame.
            var count = _running.Count;
            for (var i = 0; i < count; i++)
            {
                var tween = _running[i];
                if (tween.IsActive && tween.IsPlaying && tween.Parent is null)
                {
                    try
                    {
                        tween.Advance(tween.IsUnscaled ? unscaledDelta : scaledDelta);
                    }
                    catch (Exception ex)
                    {
                        EngineLog.Exception(ex, "Tween update");
                        tween.MarkKilled();
                    }
                }
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    /// <summary>Kills every tween and sequence whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        var killed = 0;
        foreach (var tween in _running.ToArray())
        {
            if (tween.IsActive && Matches(tween, targetOrId))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        CompactIfIdle();
        return killed;
    }

    public int KillAll(bool complete = false)
    {
        var killed = 0;
        foreach (var tween in _running.ToArray())
        {
            if (tween.IsActive)
            {
                tween.Kill(complete);
                killed++;
            }
        }

        CompactIfIdle();
        return killed;
    }

    /// <summary>Completes (jumps to the end of) every tween of <paramref name="targetOrId"/>.</summary>
    public int Complete(object targetOrId)
    {
        var done = 0;
        foreach (var tween in _running.ToArray())
        {
            if (tween.IsActive && Matches(tween, targetOrId))
            {
                tween.Complete();
                done++;
            }
        }

        CompactIfIdle();
        return done;
    }

    public bool IsTweening(object targetOrId)
    {
        foreach (var tween in _running)
        {
            if (tween.IsActive && Matches(tween, targetOrId))
            {
                return true;
            }
        }

        return false;
    }

    public int PlayingCount(object targetOrId)
    {
        var n = 0;
        foreach (var tween in _running)
        {
            if (tween.IsActive && tween.IsPlaying && Matches(tween, targetOrId))
            {
                n++;
            }
        }

        return n;
    }

    public TweenSequence Sequence()
    {
        var sequence = new TweenSequence();
        Add(sequence);
        return sequence;
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tween.InService = true;
        _running.Add(tween);
        if (tween.IsSequence)
        {
            _sequenceCount++;
            if (_sequenceCount > SequenceCapacity)
            {
                EngineLog.Warning($"More than {SequenceCapacity} tween sequences are running; the capacity grows to {SequenceCapacity * 2}. Kill sequences that are no longer needed or raise the capacity.");
                SequenceCapacity *= 2;
            }
        }
        else
        {
            _tweenCount++;
            if (_tweenCount > TweenCapacity)
            {
                EngineLog.Warning($"More than {TweenCapacity} tweens are running; the capacity grows to {TweenCapacity * 2}. Kill tweens that are no longer needed or raise the capacity.");
                TweenCapacity *= 2;
            }
        }

        return tween;
    }

    /// <summary>Takes a tween out of the frame walk: its sequence plays it from now on.</summary>
    internal void Detach(Tween tween)
    {
        if (!tween.InService)
        {
            return;
        }

        tween.InService = false;
        var index = _running.IndexOf(tween);
        if (index < 0)
        {
            return;
        }

        if (_updating)
        {
            // The walk skips tweens with a parent; the slot is dropped with the others after the walk.
            return;
        }

        _running.RemoveAt(index);
        Uncount(tween);
    }

    private static bool Matches(Tween tween, object targetOrId)
        => Equals(tween.Target, targetOrId) || Equals(tween.Id, targetOrId) || (tween is TweenSequence s && s.Animates(targetOrId));

    private void CompactIfIdle()
    {
        if (!_updating)
        {
            Compact();
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var tween = _running[read];
            if (tween.IsActive && tween.InService)
            {
                _running[write++] = tween;
            }
            else
            {
                tween.InService = false;
                Uncount(tween);
            }
        }

        _running.RemoveRange(write, _running.Count - write);
    }

    private void Uncount(Tween tween)
    {
        if (tween.IsSequence)
        {
            _sequenceCount--;
        }
        else
        {
            _tweenCount--;
        }
    }
}
