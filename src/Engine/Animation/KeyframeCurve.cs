namespace Embervale.Engine.Animation;

/// <summary>
/// A curve of keys sorted by time. Sampling finds the surrounding keys by binary search and allocates nothing;
/// times outside the keys follow <see cref="Wrap"/>.
/// </summary>
public abstract class KeyframeCurve<T> where T : struct
{
    private readonly Keyframe<T>[] _keys;

    protected KeyframeCurve(IEnumerable<Keyframe<T>> keys, CurveInterpolation interpolation, CurveWrap wrap)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = keys.OrderBy(k => k.Time).ToArray();
        foreach (var key in _keys)
        {
            if (!float.IsFinite(key.Time))
            {
                throw new ArgumentException("A key needs a finite time.", nameof(keys));
            }
        }

        Interpolation = interpolation;
        Wrap = wrap;
    }

    public CurveInterpolation Interpolation { get; set; }

    public CurveWrap Wrap { get; set; }

    public ReadOnlySpan<Keyframe<T>> Keys => _keys;

    public int KeyCount => _keys.Length;

    public float StartTime => _keys.Length == 0 ? 0f : _keys[0].Time;

    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>The value at <paramref name="time"/> seconds (the type's default for a curve without keys).</summary>
    public T Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
        {
            return Empty;
        }

        if (keys.Length == 1)
        {
            return keys[0].Value;
        }

        var t = CurveTime.Wrap(time, keys[0].Time, keys[^1].Time, Wrap);
        var i = SegmentOf(keys, t);
        ref readonly var a = ref keys[i];
        ref readonly var b = ref keys[i + 1];
        var dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }

        var u = Math.Clamp((t - a.Time) / dt, 0f, 1f);
        return Interpolation switch
        {
            CurveInterpolation.Constant => u >= 1f ? b.Value : a.Value,
            CurveInterpolation.Cubic => Hermite(a.Value, a.OutTangent, b.Value, b.InTangent, u, dt),
            _ => Lerp(a.Value, b.Value, u),
        };
    }

    /// <summary>
    /// Gives every key smooth tangents from its neighbours (the slope between the keys before and after it; flat at
    /// the ends), for cubic curves authored without tangents.
    /// </summary>
    public void SmoothTangents()
    {
        for (var i = 0; i < _keys.Length; i++)
        {
            var before = _keys[Math.Max(0, i - 1)];
            var after = _keys[Math.Min(_keys.Length - 1, i + 1)];
            var slope = i == 0 || i == _keys.Length - 1 || after.Time <= before.Time
                ? default
                : Slope(before.Value, after.Value, after.Time - before.Time);
            _keys[i] = _keys[i] with { InTangent = slope, OutTangent = slope };
        }
    }

    /// <summary>Replaces the tangents of one key (for cubic curves).</summary>
    public void SetTangents(int index, T inTangent, T outTangent) =>
        _keys[index] = _keys[index] with { InTangent = inTangent, OutTangent = outTangent };

    protected virtual T Empty => default;

    protected abstract T Lerp(in T a, in T b, float u);

    protected abstract T Hermite(in T a, in T outTangent, in T b, in T inTangent, float u, float dt);

    protected abstract T Slope(in T before, in T after, float dt);

    /// <summary>The four Hermite basis weights at <paramref name="u"/>: start value, start slope, end value, end slope.</summary>
    protected static (float H00, float H10, float H01, float H11) Basis(float u)
    {
        var u2 = u * u;
        var u3 = u2 * u;
        return (2f * u3 - 3f * u2 + 1f, u3 - 2f * u2 + u, -2f * u3 + 3f * u2, u3 - u2);
    }

    private static int SegmentOf(Keyframe<T>[] keys, float t)
    {
        var lo = 0;
        var hi = keys.Length - 2;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= t)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }
}
