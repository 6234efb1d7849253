using System.Numerics;
using Embervale.Engine;

namespace Art;

/// <summary>A material clip's playing instance: the values the mixer weighs.</summary>
public sealed class MaterialPlayable
{
    public float FloatVal;

    public Vector4 VectorVal;

    public Color ColorVal = Color.Black;
}
