using System.Numerics;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.UI;

/// <summary>A piece of one text line in one style: drawn from its baseline origin.</summary>
public readonly record struct UITextRun(Vector2 Origin, Font Font, float Size, Color Color, string Text, bool Bold);
