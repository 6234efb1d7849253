using System.Numerics;
using Embervale.Engine;

namespace Embervale.App.Dev;

/// <summary>Turns its object around an axis at a steady speed (the development scene's moving model).</summary>
public sealed class Spinner : Behaviour
{
    public Vector3 Axis = Vector3.UnitY;

    /// <summary>Degrees per second.</summary>
    public float Speed = 45f;

    protected override void Update()
    {
        var axis = Axis.LengthSquared() > 0 ? Vector3.Normalize(Axis) : Vector3.UnitY;
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, Speed * MathF.PI / 180f * Time.DeltaTime) * Transform.LocalRotation);
    }
}
