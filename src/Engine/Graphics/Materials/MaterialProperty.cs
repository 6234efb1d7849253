using System.Numerics;

namespace Embervale.Engine.Graphics;

/// <summary>One named material value: a float (in x), a vector, a colour (r, g, b, a in x, y, z, w) or a texture.</summary>
public readonly record struct MaterialProperty(MaterialPropertyKind Kind, Vector4 Value, Texture2D? Texture = null);
