using System.Numerics;

namespace Embervale.Engine.Graphics;

/// <summary>
/// Wire shapes for development views (physics bodies, bounds): whatever is added during a frame is drawn in that
/// frame's 3D pass of every camera, then dropped; add them again each frame to keep them on screen. Main thread only.
/// </summary>
public static class DebugDraw
{
    private static List<DebugShape> PendingShapes => RenderLists.Current.DebugShapes;

    /// <summary>The shapes added this frame (none left over from an earlier frame that was never drawn).</summary>
    public static IReadOnlyList<DebugShape> Pending => CurrentFrameShapes(EngineRuntime.Require("DebugDraw"));

    public static void Line(Vector3 from, Vector3 to, Color color) => Add(new DebugShape(DebugShapeKind.Line, from, to, 0f, color));

    /// <summary>A circle of <paramref name="radius"/> lying on the ground plane around <paramref name="centre"/>.</summary>
    public static void Circle(Vector3 centre, float radius, Color color) => Add(new DebugShape(DebugShapeKind.Circle, centre, centre, radius, color));

    /// <summary>Drops this frame's shapes (the renderer calls this once they are drawn).</summary>
    public static void Clear() => PendingShapes.Clear();

    private static void Add(in DebugShape shape) => CurrentFrameShapes(EngineRuntime.Require("DebugDraw")).Add(shape);

    // Without a renderer nothing clears the list; stamping it with the frame keeps it to one frame's shapes.
    private static List<DebugShape> CurrentFrameShapes(EngineRuntime runtime)
    {
        var lists = runtime.GetOrAddSystem<RenderLists>();
        var frame = runtime.Time.FrameCount;
        if (lists.DebugShapesFrame != frame)
        {
            lists.DebugShapes.Clear();
            lists.DebugShapesFrame = frame;
        }

        return lists.DebugShapes;
    }
}
