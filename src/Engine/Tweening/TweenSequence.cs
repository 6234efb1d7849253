namespace Embervale.Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one time line: appended after everything so far, joined to the start of the
/// last appended item, or inserted at a given time. The sequence plays them as one tween (delay, loops, easing of
/// the time line, callbacks); its children are no longer updated on their own.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastAppendStart;
    private float _playedTime = -1f;

    internal TweenSequence()
    {
    }

    internal override bool IsSequence => true;

    public int ChildCount => _items.Count;

    public TweenSequence Append(Tween tween)
    {
        _lastAppendStart = Duration;
        return Insert(Duration, tween);
    }

    /// <summary>Starts <paramref name="tween"/> together with the last appended (or inserted) item.</summary>
    public TweenSequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    public TweenSequence Prepend(Tween tween)
    {
        var shift = tween.Span;
        for (var i = 0; i < _items.Count; i++)
        {
            _items[i] = _items[i] with { Start = _items[i].Start + shift };
        }

        Duration += shift;
        _lastAppendStart += shift;
        Adopt(tween);
        _items.Insert(0, new Item(0f, tween, null));
        return this;
    }

    public TweenSequence Insert(float atTime, Tween tween)
    {
        if (tween.Loops < 0)
        {
            throw new ArgumentException("A tween that loops for ever cannot be placed in a sequence.", nameof(tween));
        }

        Adopt(tween);
        atTime = Math.Max(0f, atTime);
        _lastAppendStart = atTime;
        _items.Add(new Item(atTime, tween, null));
        Duration = Math.Max(Duration, atTime + tween.Span);
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public TweenSequence PrependInterval(float seconds)
    {
        seconds = Math.Max(0f, seconds);
        for (var i = 0; i < _items.Count; i++)
        {
            _items[i] = _items[i] with { Start = _items[i].Start + seconds };
        }

        Duration += seconds;
        _lastAppendStart += seconds;
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public TweenSequence JoinCallback(Action callback) => InsertCallback(_lastAppendStart, callback);

    public TweenSequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Add(new Item(Math.Max(0f, atTime), null, callback));
        Duration = Math.Max(Duration, atTime);
        return this;
    }

    /// <summary>True when this sequence or one of its children animates <paramref name="target"/>.</summary>
    internal bool Animates(object target)
    {
        foreach (var item in _items)
        {
            if (item.Tween is { } t && (Equals(t.Target, target) || (t is TweenSequence s && s.Animates(target))))
            {
                return true;
            }
        }

        return false;
    }

    protected override void CaptureStartValues()
    {
        // Children take their start values when the time line reaches them.
    }

    protected override void ApplyProgress(float eased, float linear)
    {
    }

    protected override void ApplyLoopTime(float loopTime, bool backwards)
    {
        var linear = Duration <= 0f ? 1f : Math.Clamp(loopTime / Duration, 0f, 1f);
        var time = EaseCurves.Evaluate(Ease, backwards ? 1f - linear : linear) * Duration;
        if (time < _playedTime)
        {
            // A new loop (or a backwards run): children start over from their start values.
            RewindValues();
        }

        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Tween is { } child)
            {
                if (time >= item.Start)
                {
                    child.SequenceGoto(time - item.Start);
                }
            }
            else if (item.Callback is { } callback && item.Start <= time && item.Start > _playedTime)
            {
                callback();
            }
        }

        _playedTime = time;
    }

    protected override void RewindValues()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            _items[i].Tween?.Rewind();
        }

        _playedTime = -1f;
    }

    private void Adopt(Tween tween)
    {
        if (tween.Parent is not null)
        {
            throw new InvalidOperationException("The tween already belongs to a sequence.");
        }

        if (!tween.IsActive)
        {
            throw new InvalidOperationException("A killed tween cannot be placed in a sequence.");
        }

        tween.Parent = this;
        TweenService.Current.Detach(tween);
    }

    private readonly record struct Item(float Start, Tween? Tween, Action? Callback);
}
