namespace Embervale.Engine.UI.Effects;

/// <summary>Packs two values of 0 to 1 into one float as two 12-bit numbers, so a vertex channel carries both.</summary>
public static class Packer
{
    private const int Steps = 4095;

    public static float ToFloat(float x, float y)
    {
        var ix = (int)MathF.Floor(Clamp01(x) * Steps);
        var iy = (int)MathF.Floor(Clamp01(y) * Steps);
        return ix + (iy * 4096f);
    }

    /// <summary>The two values <see cref="ToFloat"/> packed (to 1/4095).</summary>
    public static (float X, float Y) Unpack(float packed)
    {
        var whole = MathF.Floor(packed);
        var iy = MathF.Floor(whole / 4096f);
        var ix = whole - (iy * 4096f);
        return (ix / Steps, iy / Steps);
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
