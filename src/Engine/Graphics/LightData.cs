using System.Numerics;

namespace Embervale.Engine.Graphics;

/// <summary>A directional light: the direction light travels, its colour and intensity.</summary>
public readonly record struct LightData(Vector3 Direction, Color Color, float Intensity);
