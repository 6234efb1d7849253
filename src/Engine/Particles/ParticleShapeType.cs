namespace Embervale.Engine.Particles;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShapeType
{
    /// <summary>From the emitter's position, in every direction.</summary>
    Point,

    /// <summary>From inside a sphere (or its surface), outwards.</summary>
    Sphere,

    /// <summary>From a disc at the base, spreading along +z within the cone's angle.</summary>
    Cone,

    /// <summary>From inside a box, along +z.</summary>
    Box,
}
