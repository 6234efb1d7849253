using System.Numerics;

namespace Embervale.Engine.Particles;

/// <summary>A copy of one live particle as it is drawn now: world position and velocity, current colour and size.</summary>
public readonly record struct Particle(
    Vector3 Position,
    Vector3 Velocity,
    Color Color,
    float Size,
    Color StartColor,
    float StartSize,
    float Rotation,
    float Age,
    float Lifetime,
    uint RandomSeed)
{
    public float RemainingLifetime => Lifetime - Age;
}
