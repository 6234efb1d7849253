using System.Numerics;

namespace Embervale.Engine.Particles;

/// <summary>
/// One particle to draw as a square facing the camera: its world centre, its side, its turn about the view
/// direction (as cosine and sine) and its colour. Each camera spreads the corners along its own right and up.
/// </summary>
public readonly record struct ParticleQuad(Vector3 Center, float Size, float Cos, float Sin, Color Color);
