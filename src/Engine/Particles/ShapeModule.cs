using System.Numerics;

namespace Embervale.Engine.Particles;

/// <summary>Where particles start, relative to the emitter, and their direction of flight.</summary>
public sealed class ShapeModule
{
    public ParticleShapeType ShapeType = ParticleShapeType.Cone;

    /// <summary>The sphere's radius or the cone's base radius.</summary>
    public float Radius = 1f;

    /// <summary>The cone's half-angle in degrees (0 = straight along +z).</summary>
    public float Angle = 25f;

    /// <summary>The box's full size.</summary>
    public Vector3 BoxSize = Vector3.One;

    /// <summary>Emits from the sphere's surface instead of its inside.</summary>
    public bool EmitFromShell;
}
