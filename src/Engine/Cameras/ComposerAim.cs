using System.Numerics;

namespace Embervale.Engine.Cameras;

/// <summary>
/// Turns the camera, without rolling it, so its look-at target appears at a screen position
/// (<see cref="ScreenX"/>, <see cref="ScreenY"/>: 0..1 from the bottom-left, 0.5 is the centre). The camera's up
/// stays in the vertical plane of world up.
/// </summary>
public sealed class ComposerAim : CameraAim
{
    private float _screenX = 0.5f;
    private float _screenY = 0.5f;

    public float ScreenX
    {
        get => _screenX;
        set
        {
            if (CameraValues.AcceptScreen(value, "Aim screen x"))
            {
                _screenX = value;
            }
        }
    }

    public float ScreenY
    {
        get => _screenY;
        set
        {
            if (CameraValues.AcceptScreen(value, "Aim screen y"))
            {
                _screenY = value;
            }
        }
    }

    public void SetScreenPosition(float x, float y)
    {
        ScreenX = x;
        ScreenY = y;
    }

    public override void Apply(VirtualCamera camera, ref CameraState state, in CameraStageContext context)
    {
        if (!CameraTargets.TryGetPosition(camera.LookAt ?? camera.Follow, out var target))
        {
            return;
        }

        var toTarget = target - state.Position;
        if (toTarget.LengthSquared() < 1e-10f)
        {
            return;
        }

        var tanHalfV = MathF.Tan(state.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var tanHalfH = tanHalfV * context.Aspect;
        var view = Vector3.Normalize(new Vector3((_screenX - 0.5f) * 2f * tanHalfH, (_screenY - 0.5f) * 2f * tanHalfV, 1f));
        state = state with { Rotation = AimRotation(Vector3.Normalize(toTarget), view) };
    }

    /// <summary>
    /// The roll-free rotation (a yaw about world up after a pitch about the camera's right) that turns the camera
    /// space direction <paramref name="view"/> onto the world direction <paramref name="world"/>.
    /// </summary>
    public static Quaternion AimRotation(Vector3 world, Vector3 view)
    {
        // A pitch θ about x turns view.y into view.y·cos θ − view.z·sin θ = a·cos(θ + φ); the yaw keeps y.
        var a = MathF.Sqrt(view.Y * view.Y + view.Z * view.Z);
        var phi = MathF.Atan2(view.Z, view.Y);
        var c = Math.Clamp(world.Y / MathF.Max(a, 1e-9f), -1f, 1f);
        var baseAngle = MathF.Acos(c);
        var pitch = SmallerTurn(baseAngle - phi, -baseAngle - phi);
        var pitchRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
        var pitched = Vector3.Transform(view, pitchRotation);
        var yaw = MathF.Atan2(world.X, world.Z) - MathF.Atan2(pitched.X, pitched.Z);
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * pitchRotation);
    }

    private static float SmallerTurn(float a, float b)
    {
        a = WrapPi(a);
        b = WrapPi(b);
        return MathF.Abs(a) <= MathF.Abs(b) ? a : b;
    }

    private static float WrapPi(float angle)
    {
        while (angle > MathF.PI)
        {
            angle -= 2f * MathF.PI;
        }

        while (angle < -MathF.PI)
        {
            angle += 2f * MathF.PI;
        }

        return angle;
    }
}
