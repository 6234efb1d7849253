namespace Embervale.Engine.Graphics;

/// <summary>What a development wire shape draws.</summary>
public enum DebugShapeKind
{
    /// <summary>A line from <see cref="DebugShape.From"/> to <see cref="DebugShape.To"/>.</summary>
    Line,

    /// <summary>A circle flat on the ground (around +y) at <see cref="DebugShape.From"/>.</summary>
    Circle,
}
