namespace SimplePhysics;

/// <summary>The physics debug view of one runtime: its switch and the commands of the frame being submitted.</summary>
public sealed class SimplePhysicsDebugState
{
    /// <summary>The renderer is handed shapes only while this is set; EMBERVALE_PHYSICS_DEBUG=1 sets it at start.</summary>
    public bool Enabled { get; set; } = SimplePhysicsDebugView.SwitchedOnByEnvironment();

    /// <summary>Reused each frame; only the runtime's main thread submits.</summary>
    internal List<SimplePhysicsDebugCommand> Commands { get; } = new();
}
