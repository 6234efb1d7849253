namespace Embervale.Engine.Tweening;

/// <summary>
/// A tween of one value: reads the start through a getter when it first runs and writes each frame through a
/// setter the value that <c>interpolate(start, end, easedProgress)</c> gives.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _interpolate;
    private Func<T, T>? _snap;

    public Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate)
    {
        _getter = getter;
        _setter = setter;
        _interpolate = interpolate;
        EndValue = end;
        Duration = Math.Max(0f, duration);
    }

    public T StartValue { get; private set; }

    public T EndValue { get; private set; }

    internal override bool IsSequence => false;

    /// <summary>Rounds every written value (whole units) with the given rounding.</summary>
    internal void ConfigureSnapping(Func<T, T>? snap) => _snap = snap;

    /// <summary>Starts from <paramref name="start"/> instead of the value read when the tween first runs.</summary>
    internal void ConfigureFrom(T start, bool setNow)
    {
        _fromValue = start;
        if (setNow)
        {
            _setter(start);
        }
    }

    private T? _fromValue;

    protected override void CaptureStartValues() => StartValue = _fromValue ?? _getter();

    protected override void ApplyProgress(float eased, float linear)
    {
        var value = _interpolate(StartValue, EndValue, eased);
        _setter(_snap is null ? value : _snap(value));
    }
}
