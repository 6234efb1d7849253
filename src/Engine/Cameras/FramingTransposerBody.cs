using System.Numerics;

namespace Embervale.Engine.Cameras;

/// <summary>
/// Places the camera, without turning it, so its follow target appears at a screen position
/// (<see cref="ScreenX"/>, <see cref="ScreenY"/>: 0..1 from the bottom-left, 0.5 is the centre) at
/// <see cref="CameraDistance"/> in front of it. A follow target with a <see cref="CameraTargetGroup"/> may set the
/// distance instead: with <see cref="GroupFramingSize"/> above 0 the group's bounding sphere fills that share of
/// the screen height, kept between <see cref="MinimumDistance"/> and <see cref="MaximumDistance"/>.
/// </summary>
public sealed class FramingTransposerBody : CameraBody
{
    private float _cameraDistance = 10f;
    private float _screenX = 0.5f;
    private float _screenY = 0.5f;
    private float _damping;
    private float _groupFramingSize;
    private float _minimumDistance = 1f;
    private float _maximumDistance = 5000f;

    public float CameraDistance
    {
        get => _cameraDistance;
        set
        {
            if (CameraValues.Accept(value, "Framing camera distance"))
            {
                _cameraDistance = MathF.Max(0f, value);
            }
        }
    }

    public float ScreenX
    {
        get => _screenX;
        set
        {
            if (CameraValues.AcceptScreen(value, "Framing screen x"))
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
            if (CameraValues.AcceptScreen(value, "Framing screen y"))
            {
                _screenY = value;
            }
        }
    }

    /// <summary>Seconds to catch up with a moving target (0: none).</summary>
    public float Damping
    {
        get => _damping;
        set
        {
            if (CameraValues.Accept(value, "Framing damping"))
            {
                _damping = MathF.Max(0f, value);
            }
        }
    }

    /// <summary>The share of the screen height a target group's bounding sphere should fill (0: keep the camera distance).</summary>
    public float GroupFramingSize
    {
        get => _groupFramingSize;
        set
        {
            if (CameraValues.Accept(value, "Group framing size"))
            {
                _groupFramingSize = MathF.Max(0f, value);
            }
        }
    }

    public float MinimumDistance
    {
        get => _minimumDistance;
        set
        {
            if (CameraValues.Accept(value, "Framing minimum distance"))
            {
                _minimumDistance = MathF.Max(0f, value);
            }
        }
    }

    public float MaximumDistance
    {
        get => _maximumDistance;
        set
        {
            if (CameraValues.Accept(value, "Framing maximum distance"))
            {
                _maximumDistance = MathF.Max(0f, value);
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
        if (!CameraTargets.TryGetPosition(camera.Follow, out var target))
        {
            return;
        }

        var tanHalfV = MathF.Tan(state.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var tanHalfH = tanHalfV * context.Aspect;
        var distance = FramingDistance(camera.Follow!, tanHalfV);
        var rotation = state.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var ndcX = (_screenX - 0.5f) * 2f;
        var ndcY = (_screenY - 0.5f) * 2f;
        var wanted = target - forward * distance - right * (ndcX * distance * tanHalfH) - up * (ndcY * distance * tanHalfV);
        state = state with { Position = Vector3.Lerp(state.Position, wanted, context.DampingFactor(_damping)) };
    }

    private float FramingDistance(Transform follow, float tanHalfV)
    {
        if (_groupFramingSize <= 0f || tanHalfV <= 0f || follow.SceneObject.GetComponent<CameraTargetGroup>() is not { IsEmpty: false } group)
        {
            return _cameraDistance;
        }

        var distance = group.Radius / (_groupFramingSize * tanHalfV);
        return Math.Clamp(distance, _minimumDistance, MathF.Max(_minimumDistance, _maximumDistance));
    }
}
