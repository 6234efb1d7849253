namespace Embervale.Engine.Cameras;

/// <summary>How one virtual camera hands over to the next: a curve and a duration in seconds.</summary>
public readonly record struct CameraBlend(CameraBlendStyle Style, float Duration)
{
    public static CameraBlend Cut => new(CameraBlendStyle.Cut, 0f);

    /// <summary>A cut, or a zero or negative duration: nothing to blend.</summary>
    public bool IsCut => Style == CameraBlendStyle.Cut || !(Duration > 0f);

    /// <summary>The weight of the incoming camera after <paramref name="elapsed"/> seconds (0 at the start, 1 at the end).</summary>
    public float Weight(double elapsed)
    {
        if (IsCut)
        {
            return 1f;
        }

        var t = (float)Math.Clamp(elapsed / Duration, 0.0, 1.0);
        return Style switch
        {
            CameraBlendStyle.EaseInOut => t * t * (3f - 2f * t),
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            _ => t,
        };
    }
}
