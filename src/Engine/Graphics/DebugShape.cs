using System.Numerics;

namespace Embervale.Engine.Graphics;

/// <summary>One wire shape of the development view, in world units, drawn over the scene for one frame.</summary>
public readonly record struct DebugShape(DebugShapeKind Kind, Vector3 From, Vector3 To, float Radius, Color Color);
