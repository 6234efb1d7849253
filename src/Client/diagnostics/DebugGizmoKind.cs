/// <summary>What a development gizmo of <see cref="DebugGizmosManager"/> draws.</summary>
public enum DebugGizmoKind
{
    /// <summary>A small cross at a point.</summary>
    Point,

    /// <summary>A circle on the ground around a point.</summary>
    Range,

    /// <summary>A wire box.</summary>
    Box,

    /// <summary>A wire cone from an apex.</summary>
    Cone,

    /// <summary>A circle on the ground around a moving object, following it until it is gone.</summary>
    FollowRange,
}
