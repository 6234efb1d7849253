using System.Numerics;
using Embervale.Engine;

/// <summary>
/// One development gizmo as <see cref="DebugGizmosManager"/> keeps it: where and how it is drawn, and how long it
/// has left (none: until removed).
/// </summary>
public sealed class DebugGizmo
{
    public required int Id { get; init; }

    public required DebugGizmoKind Kind { get; init; }

    /// <summary>The point, centre or apex; for a following gizmo, the offset from its target.</summary>
    public Vector3 Position { get; init; }

    /// <summary>A point's cross or a box's edges.</summary>
    public Vector3 Size { get; init; }

    /// <summary>A range's radius, or a cone's length.</summary>
    public float Radius { get; init; }

    /// <summary>A box's turn.</summary>
    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    /// <summary>A cone's axis (unit length).</summary>
    public Vector3 Direction { get; init; }

    /// <summary>A cone's full opening in degrees.</summary>
    public float Angle { get; init; }

    public Color Color { get; init; }

    /// <summary>The object a following gizmo stays with.</summary>
    public Transform? Target { get; init; }

    /// <summary>Seconds of game time left, or null to stay until removed.</summary>
    public float? Remaining { get; internal set; }

    /// <summary>Where it is drawn this frame (a following gizmo moves with its target).</summary>
    public Vector3 Centre => Target is { IsDestroyed: false } target ? target.Position + Position : Position;
}
