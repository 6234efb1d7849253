using System.Numerics;
using Embervale.Engine;

namespace UI.Others;

/// <summary>
/// Spins about its own forward axis by <see cref="angle"/> degrees every frame. The turn is per frame, not per
/// second, so it spins faster at higher frame rates; the UI it animates was tuned that way.
/// </summary>
public sealed class AutoRotation : Behaviour
{
    public float angle;

    protected override void Update()
    {
        var radians = angle * MathF.PI / 180f;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians));
    }
}
