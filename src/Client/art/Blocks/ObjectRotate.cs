using System.Numerics;
using Embervale.Engine;

namespace Art;

/// <summary>Spins about its own up axis at <see cref="speed"/> degrees per second.</summary>
public sealed class ObjectRotate : Behaviour
{
    public float speed;

    protected override void Update()
    {
        var radians = speed * Time.DeltaTime * MathF.PI / 180f;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians));
    }
}
