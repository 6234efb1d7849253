using System.Numerics;

namespace Embervale.Engine.UI.Effects;

/// <summary>One vertex of a UI mesh as effects see it: position, colour, the first texture coordinate (four floats) and one extra channel.</summary>
public struct UIVertex
{
    public Vector3 Position;

    public Color Color;

    public Vector4 Uv0;

    public Vector2 Uv1;
}
