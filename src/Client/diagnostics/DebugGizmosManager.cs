using System.Numerics;
using Common;
using Embervale.Engine;
using Embervale.Engine.Graphics;

/// <summary>
/// A development aid: scripts and the client mark points, ranges, boxes and cones in the world, drawn as wire
/// shapes every frame until removed or their time runs out (a following range stays with its object until the
/// object is gone). Each add answers an id for <see cref="RemoveGizmos"/>. With no gizmo the component switches
/// itself off, so it costs nothing per frame.
/// </summary>
public sealed class DebugGizmosManager : MonoSingletonBase<DebugGizmosManager>
{
    public const float DefaultPointSize = 0.3f;

    private readonly List<DebugGizmo> _gizmos = new();
    private int _nextId;

    /// <summary>The gizmos drawn now, in the order they were added.</summary>
    public IReadOnlyList<DebugGizmo> Gizmos => _gizmos;

    /// <summary>A cross of <paramref name="size"/> across at <paramref name="position"/>; <paramref name="duration"/> seconds (0: until removed).</summary>
    public int AddPointGizmos(Vector3 position, Color color, float size = DefaultPointSize, float duration = 0f)
        => Add(new DebugGizmo { Id = ++_nextId, Kind = DebugGizmoKind.Point, Position = position, Size = new Vector3(size), Color = color }, duration);

    /// <summary>A circle of <paramref name="radius"/> on the ground around <paramref name="centre"/>.</summary>
    public int AddRangeGizmos(Vector3 centre, float radius, Color color, float duration = 0f)
        => Add(new DebugGizmo { Id = ++_nextId, Kind = DebugGizmoKind.Range, Position = centre, Radius = radius, Color = color }, duration);

    /// <summary>A box of <paramref name="size"/> around <paramref name="centre"/>, turned <paramref name="yaw"/> degrees about the vertical.</summary>
    public int AddBoxGizmos(Vector3 centre, Vector3 size, Color color, float yaw = 0f, float duration = 0f)
        => Add(new DebugGizmo
        {
            Id = ++_nextId, Kind = DebugGizmoKind.Box, Position = centre, Size = size, Color = color,
            Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f),
        }, duration);

    /// <summary>A cone from <paramref name="apex"/> along <paramref name="direction"/>, <paramref name="angle"/> degrees wide and <paramref name="length"/> long.</summary>
    public int AddConeGizmos(Vector3 apex, Vector3 direction, float angle, float length, Color color, float duration = 0f)
    {
        if (direction.LengthSquared() < 1e-12f)
        {
            LogUtil.Instance.Warning($"DebugGizmosManager: a cone at {apex} needs a direction; none is drawn.");
            return 0;
        }

        return Add(new DebugGizmo
        {
            Id = ++_nextId, Kind = DebugGizmoKind.Cone, Position = apex, Direction = Vector3.Normalize(direction), Radius = length, Angle = angle, Color = color,
        }, duration);
    }

    /// <summary>A ground circle of <paramref name="radius"/> around <paramref name="target"/> (plus <paramref name="offset"/>), following it until it is gone.</summary>
    public int AddFollowRangeGizmos(Transform target, float radius, Color color, Vector3 offset = default, float duration = 0f)
    {
        if (target is null || target.IsDestroyed)
        {
            LogUtil.Instance.Warning("DebugGizmosManager: a following range needs a live object to follow; none is drawn.");
            return 0;
        }

        return Add(new DebugGizmo { Id = ++_nextId, Kind = DebugGizmoKind.FollowRange, Target = target, Position = offset, Radius = radius, Color = color }, duration);
    }

    /// <summary>Removes the gizmo <paramref name="id"/>; false when there is none (already removed or run out).</summary>
    public bool RemoveGizmos(int id)
    {
        var index = _gizmos.FindIndex(g => g.Id == id);
        if (index < 0)
        {
            return false;
        }

        _gizmos.RemoveAt(index);
        Enabled = _gizmos.Count > 0;
        return true;
    }

    protected override void OnSingletonAwake() => Enabled = false;

    // After every object moved this frame, so a following range is drawn where its object is.
    protected override void LateUpdate()
    {
        var delta = Runtime!.Time.DeltaTime;
        _gizmos.RemoveAll(g => g.Kind == DebugGizmoKind.FollowRange && g.Target is not { IsDestroyed: false });
        foreach (var gizmo in _gizmos)
        {
            Draw(gizmo);
            gizmo.Remaining -= delta;
        }

        _gizmos.RemoveAll(g => g.Remaining <= 0f);
        Enabled = _gizmos.Count > 0;
    }

    private static void Draw(DebugGizmo gizmo)
    {
        var centre = gizmo.Centre;
        switch (gizmo.Kind)
        {
            case DebugGizmoKind.Point:
                DebugDraw.Point(centre, gizmo.Size.X, gizmo.Color);
                break;
            case DebugGizmoKind.Range or DebugGizmoKind.FollowRange:
                DebugDraw.Circle(centre, gizmo.Radius, gizmo.Color);
                break;
            case DebugGizmoKind.Box:
                DebugDraw.Box(centre, gizmo.Size, gizmo.Rotation, gizmo.Color);
                break;
            case DebugGizmoKind.Cone:
                DebugDraw.Cone(centre, gizmo.Direction, gizmo.Angle, gizmo.Radius, gizmo.Color);
                break;
        }
    }

    private int Add(DebugGizmo gizmo, float duration)
    {
        if (float.IsNaN(duration) || float.IsInfinity(duration))
        {
            LogUtil.Instance.Warning($"DebugGizmosManager: refused the duration {duration} for a {gizmo.Kind} gizmo (seconds, 0 for until removed).");
            return 0;
        }

        gizmo.Remaining = duration > 0f ? duration : null;
        _gizmos.Add(gizmo);
        Enabled = true;
        return gizmo.Id;
    }
}
