using System.Numerics;

namespace Embervale.ContentBuilder;

/// <summary>
/// A bone of a generated model: its parent (-1 for the root), its rest offset from the parent, and the box drawn
/// for it (size and centre relative to the bone; a zero size draws nothing).
/// </summary>
public sealed record RigBone(string Name, int Parent, Vector3 Offset, Vector3 BoxSize, Vector3 BoxCenter);
