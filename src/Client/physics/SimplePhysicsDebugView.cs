using Embervale.Engine.Graphics;

namespace SimplePhysics;

/// <summary>
/// Hands the physics debug view to the renderer: each frame the loop's shapes become the engine's wire shapes,
/// drawn in that frame's 3D pass. Off unless <see cref="SimplePhysicsDebugDraw.Enabled"/> is set (for example by
/// starting with EMBERVALE_PHYSICS_DEBUG=1).
/// </summary>
public static class SimplePhysicsDebugView
{
    public const string EnvironmentSwitch = "EMBERVALE_PHYSICS_DEBUG";

    /// <summary>True when the environment asks for the debug view at start.</summary>
    public static bool SwitchedOnByEnvironment() => Environment.GetEnvironmentVariable(EnvironmentSwitch) == "1";

    /// <summary>Adds the loop's shapes to this frame's wire shapes; returns how many (0 while the view is off).</summary>
    public static int Submit(SimplePhysicsLoop loop)
    {
        var commands = SimplePhysicsDebugDraw.State.Commands;
        commands.Clear();
        SimplePhysicsDebugDraw.Collect(loop, commands);
        foreach (var command in commands)
        {
            if (command.Shape == SimplePhysicsDebugShape.Circle)
            {
                DebugDraw.Circle(command.From, command.Radius, command.Color);
            }
            else
            {
                DebugDraw.Line(command.From, command.To, command.Color);
            }
        }

        return commands.Count;
    }
}
