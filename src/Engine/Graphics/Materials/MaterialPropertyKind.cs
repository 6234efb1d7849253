namespace Embervale.Engine.Graphics;

/// <summary>What a named material property holds.</summary>
public enum MaterialPropertyKind
{
    Float,
    Vector,
    Color,
    Texture,
}
