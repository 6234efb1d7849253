using System.Numerics;

namespace Embervale.Engine.Cameras;

/// <summary>Keeps the camera at a fixed world offset from its follow target (the rotation is left to the aim stage).</summary>
public sealed class FollowBody : CameraBody
{
    private Vector3 _offset = new(0f, 0f, -10f);
    private float _damping;

    /// <summary>The camera's position relative to the target, in world axes.</summary>
    public Vector3 Offset
    {
        get => _offset;
        set
        {
            if (CameraValues.Accept(value, "Follow offset"))
            {
                _offset = value;
            }
        }
    }

    /// <summary>Seconds to catch up with a moving target (0: stay exactly at the offset).</summary>
    public float Damping
    {
        get => _damping;
        set
        {
            if (CameraValues.Accept(value, "Follow damping"))
            {
                _damping = MathF.Max(0f, value);
            }
        }
    }

    public override void Apply(VirtualCamera camera, ref CameraState state, in CameraStageContext context)
    {
        if (!CameraTargets.TryGetPosition(camera.Follow, out var target))
        {
            return;
        }

        var wanted = target + _offset;
        state = state with { Position = Vector3.Lerp(state.Position, wanted, context.DampingFactor(_damping)) };
    }
}
