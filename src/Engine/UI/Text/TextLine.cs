using System.Numerics;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.UI;

/// <summary>
/// One laid-out line: where it sits (local space of the text's rectangle), its styled runs and which visible
/// characters it holds (<see cref="StartIndex"/>, <see cref="Length"/>; tags removed, the line feed excluded).
/// </summary>
public sealed class TextLine
{
    internal TextLine()
    {
    }

    public List<UITextRun> Runs { get; } = new();

    public float X { get; internal set; }

    public float Top { get; internal set; }

    public float Baseline { get; internal set; }

    public float Width { get; internal set; }

    public float Height { get; internal set; }

    /// <summary>The largest text size on the line.</summary>
    public float Size { get; internal set; }

    public int StartIndex { get; internal set; }

    public int Length { get; internal set; }

    /// <summary>The line's visible characters in order.</summary>
    public string Text { get; internal set; } = string.Empty;

    internal Font? Font { get; set; }

    /// <summary>The x of the caret before visible character <paramref name="index"/> (clamped to the line).</summary>
    public float CaretX(int index, float size)
    {
        var n = Math.Clamp(index - StartIndex, 0, Text.Length);
        return X + (Font?.MeasureWidth(Text.AsSpan(0, n), size) ?? 0f);
    }

    /// <summary>The visible character index nearest to local x <paramref name="x"/> on this line.</summary>
    public int IndexAtX(float x, float size)
    {
        var best = StartIndex;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= Text.Length; i++)
        {
            var d = MathF.Abs(CaretX(StartIndex + i, size) - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = StartIndex + i;
            }
        }

        return best;
    }

    public Vector2 TopLeft => new(X, Top);
}
