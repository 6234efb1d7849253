using System.Numerics;

namespace Embervale.Engine.Tweening;

/// <summary>Interpolations of the value tweens, including the oscillating punch, shake and jump shapes.</summary>
internal static class TweenCurves
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static Color Lerp(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// A punch swings out to the full punch and back, <paramref name="vibrato"/> times, dying away to the start value;
    /// <paramref name="elasticity"/> (0..1) is how far each swing goes past the start the other way.
    /// </summary>
    public static Func<Vector3, Vector3, float, Vector3> Punch(int vibrato, float elasticity)
    {
        var swings = Math.Max(1, vibrato);
        var back = Math.Clamp(elasticity, 0f, 1f);
        return (start, punch, t) =>
        {
            if (t >= 1f)
            {
                return start;
            }

            var osc = MathF.Sin(t * swings * MathF.PI);
            if (osc < 0f)
            {
                osc *= back;
            }

            return start + punch * osc * (1f - t);
        };
    }

    /// <summary>
    /// A shake jumps between random points around the start (<paramref name="vibrato"/> per second), each at most
    /// <paramref name="strength"/> away per axis, alternating sides unless <paramref name="randomness"/> (degrees,
    /// 0..180) mixes in free directions; with <paramref name="fadeOut"/> it calms toward the end. It ends on the start.
    /// </summary>
    public static Func<Vector3, Vector3, float, Vector3> Shake(float duration, int vibrato, float randomness, bool fadeOut, int seed)
    {
        var segments = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * Math.Max(duration, 0.05f)));
        var points = new Vector3[segments + 1];
        var random = new Random(seed);
        var mix = Math.Clamp(randomness, 0f, 180f) / 180f;
        for (var i = 1; i < segments; i++)
        {
            var side = i % 2 == 0 ? 1f : -1f;
            var free = new Vector3(NextSigned(random), NextSigned(random), NextSigned(random));
            var fixedSide = new Vector3(side, -side, side) * (0.5f + 0.5f * (float)random.NextDouble());
            var fade = fadeOut ? 1f - (float)i / segments : 1f;
            points[i] = Vector3.Lerp(fixedSide, free, mix) * fade;
        }

        return (start, strength, t) =>
        {
            if (t >= 1f)
            {
                return start;
            }

            var f = Math.Clamp(t, 0f, 1f) * segments;
            var i = Math.Min((int)f, segments - 1);
            var offset = Vector3.Lerp(points[i], points[i + 1], f - i);
            return start + offset * strength;
        };
    }

    /// <summary>Moves in a straight line while hopping <paramref name="jumps"/> times up to <paramref name="power"/> on Y.</summary>
    public static Func<Vector3, Vector3, float, Vector3> Jump(float power, int jumps)
    {
        var count = Math.Max(1, jumps);
        return (start, end, t) =>
        {
            if (t >= 1f)
            {
                return end;
            }

            var p = Vector3.Lerp(start, end, t);
            p.Y += power * MathF.Abs(MathF.Sin(t * count * MathF.PI));
            return p;
        };
    }

    private static float NextSigned(Random random) => (float)(random.NextDouble() * 2.0 - 1.0);
}
