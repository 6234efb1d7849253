using System.Numerics;

namespace Embervale.Engine.Graphics;

/// <summary>
/// Wire shapes for development views (physics bodies, bounds): whatever is added during a frame is drawn in that
/// frame's 3D pass of every camera, then dropped; add them again each frame to keep them on screen. Main thread only.
/// </summary>
public static class DebugDraw
{
    private const int ConeSegments = 24;

    private static List<DebugShape> PendingShapes => RenderLists.Current.DebugShapes;

    /// <summary>The shapes added this frame (none left over from an earlier frame that was never drawn).</summary>
    public static IReadOnlyList<DebugShape> Pending => CurrentFrameShapes(EngineRuntime.Require("DebugDraw"));

    public static void Line(Vector3 from, Vector3 to, Color color) => Add(new DebugShape(DebugShapeKind.Line, from, to, 0f, color));

    /// <summary>A circle of <paramref name="radius"/> lying on the ground plane around <paramref name="centre"/>.</summary>
    public static void Circle(Vector3 centre, float radius, Color color) => Add(new DebugShape(DebugShapeKind.Circle, centre, centre, radius, color));

    /// <summary>A small three-axis cross marking <paramref name="at"/>, <paramref name="size"/> across.</summary>
    public static void Point(Vector3 at, float size, Color color)
    {
        var h = size / 2f;
        Line(at - new Vector3(h, 0, 0), at + new Vector3(h, 0, 0), color);
        Line(at - new Vector3(0, h, 0), at + new Vector3(0, h, 0), color);
        Line(at - new Vector3(0, 0, h), at + new Vector3(0, 0, h), color);
    }

    /// <summary>The twelve edges of a box of <paramref name="size"/> around <paramref name="centre"/>, turned by <paramref name="rotation"/>.</summary>
    public static void Box(Vector3 centre, Vector3 size, Quaternion rotation, Color color)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size;
            corners[i] = centre + Vector3.Transform(local, rotation);
        }

        // Corners differing in one bit of their index share an edge.
        for (var i = 0; i < 8; i++)
        {
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0)
                {
                    Line(corners[i], corners[i | bit], color);
                }
            }
        }
    }

    /// <summary>
    /// A cone from <paramref name="apex"/> along <paramref name="direction"/>, <paramref name="length"/> long and
    /// <paramref name="angle"/> degrees wide in all: its rim and four lines from the apex to it.
    /// </summary>
    public static void Cone(Vector3 apex, Vector3 direction, float angle, float length, Color color)
    {
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        var axis = Vector3.Normalize(direction);
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY));
        var up = Vector3.Cross(side, axis);
        var half = Math.Clamp(angle, 0f, 179f) * MathF.PI / 360f;
        var centre = apex + axis * (length * MathF.Cos(half));
        var radius = length * MathF.Sin(half);
        var previous = centre + side * radius;
        for (var i = 1; i <= ConeSegments; i++)
        {
            var a = 2 * MathF.PI * i / ConeSegments;
            var next = centre + (side * MathF.Cos(a) + up * MathF.Sin(a)) * radius;
            Line(previous, next, color);
            if (i % (ConeSegments / 4) == 0)
            {
                Line(apex, next, color);
            }

            previous = next;
        }
    }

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
