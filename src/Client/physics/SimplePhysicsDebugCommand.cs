/*
 * Carries one shape from SimplePhysicsDebugDraw to SimplePhysicsDebugView, which picks the draw
 * call by its Shape.
 */
using System.Numerics;
using Embervale.Engine;

namespace SimplePhysics;

/// <summary>One wire shape of the physics debug view, in world units.</summary>
public readonly record struct SimplePhysicsDebugCommand(
    SimplePhysicsDebugShape Shape, Vector3 From, Vector3 To, float Radius, Color Color)
{
    /// <summary>
    /// Drawing a circle reads only From, so To just repeats the centre.
    /// </summary>
    public static SimplePhysicsDebugCommand Circle(Vector3 centre, float radius, Color color) =>
        new(SimplePhysicsDebugShape.Circle, centre, centre, radius, color);

    /// <summary>
    /// Radius is 0 because drawing a line never reads it.
    /// </summary>
    public static SimplePhysicsDebugCommand Line(Vector3 from, Vector3 to, Color color) =>
        new(SimplePhysicsDebugShape.Line, from, to, 0f, color);
}
