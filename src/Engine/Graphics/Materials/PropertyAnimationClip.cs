namespace Embervale.Engine.Graphics;

/// <summary>A named set of property curves played together by a <see cref="LegacyAnimation"/>; it lasts until its last key.</summary>
public sealed class PropertyAnimationClip
{
    public string Name = "Clip";

    public AnimationWrapMode WrapMode = AnimationWrapMode.Once;

    public List<PropertyCurve> Curves = new();

    public float Length
    {
        get
        {
            var length = 0f;
            foreach (var c in Curves)
            {
                if (c?.Curve is { } curve)
                {
                    length = Math.Max(length, curve.EndTime);
                }
            }

            return length;
        }
    }
}
