using System.Numerics;
using Embervale.Engine;

namespace Art;

/// <summary>A material track's clip: the float, vector and colour it stands for (the track's type picks one).</summary>
public sealed class MaterialControlAsset
{
    public float FloatVal;

    public Vector4 VectorVal;

    public Color ColorVal = Color.Black;

    public MaterialPlayable CreatePlayable() => new() { FloatVal = FloatVal, VectorVal = VectorVal, ColorVal = ColorVal };
}
