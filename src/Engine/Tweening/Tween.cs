namespace Embervale.Engine.Tweening;

/// <summary>
/// Something the tween service plays over time: a value tween or a sequence. It waits its delay, takes its start
/// values when it first runs, plays its loops and then completes (completion callback) and is killed (kill
/// callback). Killing without completing leaves the values where they are.
/// </summary>
public abstract class Tween
{
    private float _delayLeft;
    private float _position;
    private bool _captured;

    public object? Target { get; internal set; }

    /// <summary>Any value to find the tween by (<see cref="TweenService.Kill(object, bool)"/> also matches it).</summary>
    public object? Id { get; set; }

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>True when the tween runs on unscaled (real) frame time, so pausing the game does not stop it.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>False once killed (which completion also does).</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Played seconds (all loops), without the delay.</summary>
    public float Elapsed => _position;

    public int CompletedLoops => Duration <= 0 ? (IsComplete ? Math.Max(Loops, 1) : 0) : (int)(_position / Duration);

    internal TweenSequence? Parent { get; set; }

    internal bool InService { get; set; }

    internal abstract bool IsSequence { get; }

    internal Action? StartCallback { get; set; }

    internal Action? UpdateCallback { get; set; }

    internal Action? CompleteCallback { get; set; }

    internal Action? KillCallback { get; set; }

    internal Action? StepCompleteCallback { get; set; }

    /// <summary>Total played length: the delay plus every loop (infinite for endless loops).</summary>
    internal float Span => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    public void Pause() => IsPlaying = false;

    public void Play() => IsPlaying = IsActive;

    /// <summary>Jumps to the end values and runs the completion (endless loops end at their end values too).</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete)
        {
            return;
        }

        _delayLeft = 0;
        Capture();
        _position = Loops < 0 ? Duration : Duration * Loops;
        ApplyAt(_position);
        Finish();
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end values and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Complete();
        }

        MarkKilled();
    }

    /// <summary>Moves the played time to <paramref name="seconds"/> (delay excluded) and applies the values there.</summary>
    public void Goto(float seconds)
    {
        if (!IsActive)
        {
            return;
        }

        _delayLeft = 0;
        Advance(seconds - _position);
    }

    internal void ConfigureDelay(float delay)
    {
        Delay = Math.Max(0f, delay);
        _delayLeft = Delay;
    }

    internal void ConfigureEase(Ease ease) => Ease = ease == Ease.Unset ? Ease.Linear : ease;

    internal void ConfigureLoops(int loops, LoopType type)
    {
        Loops = loops == 0 ? 1 : Math.Max(-1, loops);
        LoopType = type;
    }

    internal void ConfigureUnscaled(bool unscaled) => IsUnscaled = unscaled;

    /// <summary>Plays <paramref name="delta"/> seconds: first the delay, then the loops.</summary>
    internal void Advance(float delta)
    {
        if (!IsActive || IsComplete)
        {
            return;
        }

        if (_delayLeft > 0f)
        {
            _delayLeft -= delta;
            if (_delayLeft > 0f)
            {
                return;
            }

            delta = -_delayLeft;
            _delayLeft = 0f;
        }

        Capture();
        var full = Loops < 0 ? float.PositiveInfinity : Duration * Loops;
        var previousLoops = CompletedLoops;
        _position = Math.Min(_position + Math.Max(delta, 0f), full);
        if (Duration <= 0f)
        {
            _position = 0f;
            ApplyAt(0f);
            Finish();
            return;
        }

        ApplyAt(_position);
        UpdateCallback?.Invoke();
        if (CompletedLoops > previousLoops && StepCompleteCallback is { } step)
        {
            step();
        }

        if (_position >= full)
        {
            Finish();
        }
    }

    /// <summary>Sets the played time inside a sequence; <paramref name="local"/> counts from the tween's slot, delay included.</summary>
    internal void SequenceGoto(float local)
    {
        if (!IsActive)
        {
            return;
        }

        if (local < Delay)
        {
            return;
        }

        _delayLeft = 0f;
        var target = Math.Min(local - Delay, Loops < 0 ? float.PositiveInfinity : Duration * Loops);
        if (IsComplete)
        {
            return;
        }

        Advance(target - _position);
    }

    /// <summary>Puts a sequence child back to its start so a looping sequence can replay it.</summary>
    internal void Rewind()
    {
        if (!_captured)
        {
            return;
        }

        IsComplete = false;
        _position = 0f;
        _delayLeft = Delay;
        RewindValues();
    }

    /// <summary>Writes the start values back (a sequence rewinds its children instead).</summary>
    protected virtual void RewindValues() => ApplyLoopTime(0f, false);

    internal void MarkKilled()
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        IsPlaying = false;
        KillCallback?.Invoke();
    }

    /// <summary>Takes the start values the first time the tween actually runs.</summary>
    protected abstract void CaptureStartValues();

    /// <summary>Applies the values at eased progress <paramref name="eased"/> (0 = start, 1 = end).</summary>
    protected abstract void ApplyProgress(float eased, float linear);

    /// <summary>Applies a time inside one loop (sequences apply their own children).</summary>
    protected virtual void ApplyLoopTime(float loopTime, bool backwards)
    {
        var linear = Duration <= 0f ? 1f : Math.Clamp(loopTime / Duration, 0f, 1f);
        if (backwards)
        {
            linear = 1f - linear;
        }

        ApplyProgress(EaseCurves.Evaluate(Ease, linear), linear);
    }

    private void Capture()
    {
        if (_captured)
        {
            return;
        }

        _captured = true;
        CaptureStartValues();
        StartCallback?.Invoke();
    }

    private void ApplyAt(float position)
    {
        if (Duration <= 0f)
        {
            ApplyLoopTime(0f, false);
            return;
        }

        var loop = (int)(position / Duration);
        var loopTime = position - loop * Duration;
        if (Loops >= 0 && loop >= Loops)
        {
            loop = Loops - 1;
            loopTime = Duration;
        }

        ApplyLoopTime(loopTime, LoopType == LoopType.Yoyo && loop % 2 == 1);
    }

    private void Finish()
    {
        IsComplete = true;
        IsPlaying = false;
        CompleteCallback?.Invoke();
        if (Parent is null)
        {
            MarkKilled();
        }
    }
}
