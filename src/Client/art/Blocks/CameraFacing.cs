using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Graphics;

namespace Art;

/// <summary>The turn toward a camera shared by the billboard components.</summary>
internal static class CameraFacing
{
    /// <summary>
    /// Looks at the camera, or with <paramref name="lockAxis"/> turns only about <paramref name="upAxis"/>: the
    /// forward is the camera's forward flattened onto the plane across that axis, pointing back at the camera.
    /// </summary>
    public static void Face(Transform transform, Camera? camera, bool lockAxis, Vector3 upAxis)
    {
        if (!camera.IsAlive())
        {
            return;
        }

        var cameraTransform = camera!.Transform;
        if (!lockAxis)
        {
            transform.LookAt(cameraTransform.Position);
            return;
        }

        var forward = Vector3.Cross(upAxis, Vector3.Cross(upAxis, cameraTransform.Forward));
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }

        transform.Rotation = MathUtil.LookRotation(forward, upAxis);
    }
}
