namespace Embervale.Engine.Animation;

/// <summary>
/// Finds the clip events a step of play passed over. Time is the player's own running time (it does not wrap);
/// a looping clip fires each event once per pass through it, including passes a long frame jumped over (up to
/// <see cref="MaxPassesPerStep"/>, so a huge step cannot stall a frame).
/// </summary>
public static class AnimationEventRange
{
    public const int MaxPassesPerStep = 16;

    /// <summary>
    /// Calls <paramref name="fire"/> for every event of <paramref name="clip"/> in (from, to], or [from, to] when
    /// <paramref name="includeFrom"/> (the first step after a play started). Only forward play fires events.
    /// </summary>
    public static void Fire<TState>(AnimationClip clip, double from, double to, bool includeFrom, TState state, Action<TState, AnimationEvent> fire)
    {
        var events = clip.Events;
        var length = (double)clip.Length;
        if (events.Count == 0 || to < from || (to == from && !includeFrom))
        {
            return;
        }

        if (!clip.IsLooping || length <= 0)
        {
            var lo = Math.Min(from, length);
            var hi = Math.Min(to, length);
            if (hi > lo || includeFrom)
            {
                FireWindow(events, lo, hi, includeFrom, state, fire);
            }

            return;
        }

        var firstPass = Math.Floor(from / length);
        var lastPass = Math.Floor(to / length);
        // A step ending exactly on a loop boundary finishes that pass; the next pass starts with the next step.
        if (lastPass > firstPass && to == lastPass * length)
        {
            lastPass--;
        }

        if (lastPass - firstPass > MaxPassesPerStep)
        {
            firstPass = lastPass - MaxPassesPerStep;
            from = firstPass * length;
            includeFrom = true;
        }

        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            var start = pass * length;
            var lo = pass == firstPass ? from - start : 0.0;
            var hi = pass == lastPass ? to - start : length;
            // A pass that begins exactly where this step begins still owes its events at time 0.
            FireWindow(events, lo, hi, pass != firstPass || includeFrom || (lo == 0 && pass > 0), state, fire);
        }
    }

    private static void FireWindow<TState>(IReadOnlyList<AnimationEvent> events, double lo, double hi, bool includeLo, TState state, Action<TState, AnimationEvent> fire)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > hi)
            {
                return;
            }

            if (e.Time > lo || (includeLo && e.Time >= lo))
            {
                fire(state, e);
            }
        }
    }
}
