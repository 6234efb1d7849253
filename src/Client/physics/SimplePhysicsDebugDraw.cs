using System.Numerics;
using Embervale.Engine;

namespace SimplePhysics;

/// <summary>
/// The development view of the physics world: each body as a circle of its simulated radius on the ground, and the
/// bounding area as a box. It only describes what to draw; the renderer draws the commands. No effect on the
/// simulation.
/// </summary>
public static class SimplePhysicsDebugDraw
{
    /// <summary>
    /// Development switch of the current runtime: the renderer asks for commands only while this is set;
    /// EMBERVALE_PHYSICS_DEBUG=1 sets it at start.
    /// </summary>
    public static bool Enabled
    {
        get => State.Enabled;
        set => State.Enabled = value;
    }

    internal static SimplePhysicsDebugState State => EngineRuntime.Require("The physics debug view").GetOrAddSystem<SimplePhysicsDebugState>();

    /// <summary>The colour of the bounding area.</summary>
    public static readonly Color BoundColor = Color.Blue;

    /// <summary>Red while asleep; otherwise white with collision off, yellow when kinematic, green when not.</summary>
    public static Color BodyColor(bool sleeping, bool kinematic, bool collisionOn)
    {
        if (sleeping)
        {
            return Color.Red;
        }

        if (!collisionOn)
        {
            return Color.White;
        }

        return kinematic ? Color.Yellow : Color.Green;
    }

    /// <summary>
    /// Appends the world's shapes to <paramref name="into"/> while <see cref="Enabled"/> is set. Bodies are drawn
    /// only while the job data matches the body list (between a join or leave and the next step there is nothing
    /// simulated to show); the bounding area whenever it is enabled.
    /// </summary>
    public static void Collect(SimplePhysicsLoop? loop, List<SimplePhysicsDebugCommand> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!Enabled || loop is null || !EngineObject.IsAlive(loop))
        {
            return;
        }

        if (loop.IsJobDataCurrent)
        {
            var job = loop.Job;
            var bodies = loop.Rigidbodies;
            for (var i = 0; i < bodies.Count; i++)
            {
                var body = bodies[i];
                if (!EngineObject.IsAlive(body))
                {
                    continue;
                }

                var color = BodyColor(job.Sleeping[i], job.StaticData[i].kinematic, body.IsCollisionOn);
                into.Add(SimplePhysicsDebugCommand.Circle(body.Transform.Position, job.StaticData[i].radius, color));
            }
        }
        var bound = loop.ActiveBound;
        if (bound.enabled)
        {
            AddBox(bound, into);
        }
    }

    /// <summary>The four sides of a bounding area on the ground.</summary>
    public static void AddBox(SimplePhysicsBoundData bound, List<SimplePhysicsDebugCommand> into)
    {
        var a = new Vector3(bound.left, 0f, bound.down);
        var b = new Vector3(bound.right, 0f, bound.down);
        var c = new Vector3(bound.right, 0f, bound.up);
        var d = new Vector3(bound.left, 0f, bound.up);
        into.Add(SimplePhysicsDebugCommand.Line(a, b, BoundColor));
        into.Add(SimplePhysicsDebugCommand.Line(b, c, BoundColor));
        into.Add(SimplePhysicsDebugCommand.Line(c, d, BoundColor));
        into.Add(SimplePhysicsDebugCommand.Line(d, a, BoundColor));
    }
}
