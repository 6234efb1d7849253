using System.Numerics;
using Embervale.Engine;
using SimplePhysics;

namespace Gameplay.Entity.Components;

/// <summary>
/// Moves one entity on the ground plane without ever setting its position: each tick it asks the entity's body
/// for a velocity (and a facing) for the coming physics step, which moves it and resolves collisions. Three modes:
/// standing, following the controller's target until within a distance, and going to a point (knockbacks too).
/// </summary>
public sealed class MoveComponent : Behaviour
{
    private const float ArrivedDistance = 0.1f;
    private const float ZeroLength = 1e-5f;

    [SerializeField]
    private EntityController? _controller;

    private MoveMode _moveMode = MoveMode.Stop;
    private MoveToPosData _moveToPosData;
    private MoveToTargetData _moveToTargetData;
    private bool _isKnockingBack;

    public MoveMode Mode => _moveMode;

    /// <summary>The current (or last) go-to-point move.</summary>
    public MoveToPosData MoveToPosData => _moveToPosData;

    public MoveToTargetData MoveToTargetData => _moveToTargetData;

    public bool IsKnockingBack => _isKnockingBack;

    protected override void Awake() => _controller ??= GetComponent<EntityController>();

    /// <summary>One movement step; the registry runs one per frame.</summary>
    public void Tick()
    {
        switch (_moveMode)
        {
            case MoveMode.MoveToPos:
                TickMoveToPos();
                break;
            case MoveMode.MoveToTarget:
                TickMoveToTarget();
                break;
        }
    }

    /// <summary>Follows the controller's target; the knockback flag is left as it is.</summary>
    public void SetTarget(float endReachedDistance)
    {
        _moveToTargetData.SqrEndReachedDistance = endReachedDistance * endReachedDistance;
        ChangeMovementMode(MoveMode.MoveToTarget);
    }

    public void MoveToPosWithSpeed(Vector3 pos, float speed, bool fixRotation, bool clearTarget)
    {
        if (clearTarget)
        {
            ChangeMovementMode(MoveMode.Stop);
            _isKnockingBack = false;
        }

        StartMoveToPos(pos, speed, fixRotation);
    }

    /// <summary>Stops moving. Collision stays as it is: a knockback cut short leaves it off until a script turns it on.</summary>
    public void Stop()
    {
        ChangeMovementMode(MoveMode.Stop);
        _isKnockingBack = false;
    }

    /// <summary>The speed of following; a go-to-point move keeps the speed it was given.</summary>
    public void SetSpeed(float speed) => _moveToTargetData.Speed = speed;

    /// <summary>Slides the entity by <paramref name="translation"/> (kept inside the bounding area) without turning or colliding.</summary>
    public void Knockback(Vector3 translation, float speed)
    {
        var destination = ClampPosition(Transform.Position + translation);
        StartMoveToPos(destination, speed, true);
        _controller?.EnableCollider(false);
        _isKnockingBack = true;
    }

    public bool AllowKnockback() => !_isKnockingBack;

    public bool IsTargetInRange()
    {
        if (_controller is null || !_controller.HasTarget || _moveMode != MoveMode.MoveToTarget)
        {
            return false;
        }

        return GroundOffset(_controller.Target!.Position).LengthSquared() <= _moveToTargetData.SqrEndReachedDistance;
    }

    private void StartMoveToPos(Vector3 pos, float speed, bool fixRotation)
    {
        _moveToPosData.TargetPos = pos;
        _moveToPosData.Speed = speed;
        _moveToPosData.FixRotation = fixRotation;
        _moveToPosData.LastDirection = Vector3.Zero;
        ChangeMovementMode(MoveMode.MoveToPos);
    }

    private void TickMoveToPos()
    {
        var d = GroundOffset(_moveToPosData.TargetPos);
        var length = d.Length();
        var n = length < ZeroLength ? Vector3.Zero : d / length;
        // Behind the last direction of travel means the entity passed the point between two ticks.
        if (Vector3.Dot(n, _moveToPosData.LastDirection) < 0f || length <= ArrivedDistance)
        {
            FinishMoveToPos();
            return;
        }

        var body = _controller?.Rigidbody;
        if (body is not null)
        {
            body.AddTransition(n * _moveToPosData.Speed);
            if (!_moveToPosData.FixRotation)
            {
                body.SetRotation(n);
            }
        }

        _moveToPosData.LastDirection = n;
    }

    private void FinishMoveToPos()
    {
        ChangeMovementMode(_controller is { HasTarget: true } ? MoveMode.MoveToTarget : MoveMode.Stop);
        if (_isKnockingBack)
        {
            _isKnockingBack = false;
            _controller?.EnableCollider(true);
        }
    }

    private void TickMoveToTarget()
    {
        if (_controller is null || !_controller.HasTarget)
        {
            LogUtil.Instance.Error("move component controller nil target");
            return;
        }

        var d = GroundOffset(_controller.Target!.Position);
        var sqr = d.LengthSquared();
        if (sqr <= _moveToTargetData.SqrEndReachedDistance)
        {
            return;
        }

        var n = d / MathF.Sqrt(sqr);
        var body = _controller.Rigidbody;
        if (body is not null)
        {
            body.AddTransition(n * _moveToTargetData.Speed);
            body.SetRotation(n);
        }
    }

    private Vector3 GroundOffset(Vector3 point)
    {
        var position = Transform.Position;
        return new Vector3(point.X - position.X, 0f, point.Z - position.Z);
    }

    private static Vector3 ClampPosition(Vector3 pos)
    {
        var loop = SimplePhysicsLoop.InstanceOrNull;
        if (loop is null)
        {
            return pos;
        }

        var bound = loop.ActiveBound;
        if (!bound.enabled)
        {
            return pos;
        }

        // Min of max rather than Clamp: an area whose limits cross must not throw in the middle of a battle.
        return new Vector3(MathF.Min(MathF.Max(pos.X, bound.left), bound.right), pos.Y, MathF.Min(MathF.Max(pos.Z, bound.down), bound.up));
    }

    private void ChangeMovementMode(MoveMode mode) => _moveMode = mode;
}
