namespace Embervale.Engine.Animation;

/// <summary>Time arithmetic shared by curves, clips and players.</summary>
public static class CurveTime
{
    /// <summary>Maps <paramref name="time"/> into [start, end] by the wrap rule.</summary>
    public static float Wrap(float time, float start, float end, CurveWrap wrap)
    {
        var length = end - start;
        if (length <= 0f)
        {
            return start;
        }

        switch (wrap)
        {
            case CurveWrap.Loop:
                if (time >= start && time <= end)
                {
                    return time;
                }

                var looped = (time - start) % length;
                return start + (looped < 0f ? looped + length : looped);
            case CurveWrap.PingPong:
                var span = (time - start) % (2f * length);
                if (span < 0f)
                {
                    span += 2f * length;
                }

                return start + (span <= length ? span : 2f * length - span);
            default:
                return Math.Clamp(time, start, end);
        }
    }

    /// <summary>The time inside a clip of <paramref name="length"/>: wrapped when it loops, held at the ends when not.</summary>
    public static float InClip(double time, float length, bool loop)
    {
        if (length <= 0f)
        {
            return 0f;
        }

        if (!loop)
        {
            return (float)Math.Clamp(time, 0.0, length);
        }

        var wrapped = time % length;
        return (float)(wrapped < 0 ? wrapped + length : wrapped);
    }
}
