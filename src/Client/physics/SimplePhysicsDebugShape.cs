namespace SimplePhysics;

/// <summary>What a debug draw command draws.</summary>
public enum SimplePhysicsDebugShape
{
    /// <summary>A flat circle on the ground around <see cref="SimplePhysicsDebugCommand.From"/>.</summary>
    Circle,

    /// <summary>A line from <see cref="SimplePhysicsDebugCommand.From"/> to <see cref="SimplePhysicsDebugCommand.To"/>.</summary>
    Line,
}
