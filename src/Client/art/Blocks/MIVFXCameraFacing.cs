using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Graphics;

namespace Art;

/// <summary>Turns toward the camera every frame, freely or only about <see cref="upAxis"/>.</summary>
public sealed class MIVFXCameraFacing : Behaviour
{
    public Camera? targetCamera;

    public bool lockY;

    public Vector3 upAxis = Vector3.UnitY;

    protected override void Update() => CameraFacing.Face(Transform, targetCamera, lockY, upAxis);
}
