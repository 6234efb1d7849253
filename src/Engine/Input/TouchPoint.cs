using System.Numerics;

namespace Embervale.Engine.Input;

/// <summary>A finger an input source reports as down now: a stable id while it stays down, and its position.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);
