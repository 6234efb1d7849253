using System.Numerics;

namespace Embervale.Engine.Cameras;

/// <summary>
/// Orbits the follow target at <see cref="Radius"/>: <see cref="XAxis"/> is the heading in degrees round world up
/// (0 puts the camera on the target's −z side), <see cref="YAxis"/> the elevation in degrees (positive above the
/// target). Both axes read their input each step from the camera's axis provider.
/// </summary>
public sealed class OrbitBody : CameraBody
{
    private float _radius = 5f;
    private Vector3 _targetOffset;

    public CameraAxis XAxis { get; } = new(InputAxisProvider.MouseX) { Wrap = true };

    public CameraAxis YAxis { get; } = new(InputAxisProvider.MouseY) { Minimum = -10f, Maximum = 80f, Speed = 120f, Value = 20f };

    public float Radius
    {
        get => _radius;
        set
        {
            if (CameraValues.Accept(value, "Orbit radius"))
            {
                _radius = MathF.Max(0f, value);
            }
        }
    }

    /// <summary>The point orbited, relative to the target in world axes (for example up to a character's head).</summary>
    public Vector3 TargetOffset
    {
        get => _targetOffset;
        set
        {
            if (CameraValues.Accept(value, "Orbit target offset"))
            {
                _targetOffset = value;
            }
        }
    }

    /// <summary>This camera's own axis input; null reads the runtime's <see cref="CameraAxisInput"/>.</summary>
    public IAxisInputProvider? AxisInput { get; set; }

    /// <summary>The camera position for the current axis values around <paramref name="center"/>.</summary>
    public Vector3 PositionAround(Vector3 center)
    {
        var turn = Quaternion.CreateFromYawPitchRoll(XAxis.Value * MathUtil.Deg2Rad, YAxis.Value * MathUtil.Deg2Rad, 0f);
        return center + Vector3.Transform(new Vector3(0f, 0f, -_radius), turn);
    }

    public override void Apply(VirtualCamera camera, ref CameraState state, in CameraStageContext context)
    {
        var provider = AxisInput ?? context.AxisInput;
        XAxis.Update(provider, context.DeltaTime);
        YAxis.Update(provider, context.DeltaTime);
        if (CameraTargets.TryGetPosition(camera.Follow, out var target))
        {
            state = state with { Position = PositionAround(target + _targetOffset) };
        }
    }
}
