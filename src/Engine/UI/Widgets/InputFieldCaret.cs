/*
 * Builds the overlay mesh from the state of an InputField: one rectangle per selected stretch of
 * line, or else a thin bar at the caret. Positions come from the text component's layout and are
 * mapped from its space into this graphic's own. Nothing is drawn unless the field is focused and
 * has a text component.
 */
using System.Numerics;

namespace Embervale.Engine.UI;

/// <summary>Draws an input field's caret and selection over its text; created by the field, never hit by pointers.</summary>
public sealed class InputFieldCaret : Graphic
{
    [NonSerializedState] public InputField? field;

    protected override void Awake()
    {
        RaycastTarget = false;
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (field is null || !field.IsAlive() || !field.IsFocused || field.TextComponent is not { } text)
        {
            return;
        }

        var layout = text.CurrentLayout;
        var toLocal = RectTransform.WorldToLocal * Matrix4x4.Identity;
        // Vectors are rows in System.Numerics, so the product applies left to right: text space to
        // world, then world to this graphic.
        var fromText = text.RectTransform.LocalToWorld * toLocal;
        if (field.HasSelection)
        {
            var (start, end) = field.SelectionRange;
            foreach (var line in layout.Lines)
            {
                // Clips the selection to the line: for [8, 12) and a line of 5 starting at 10, a
                // is 10 and b is 12. Lines outside it give b <= a.
                var a = Math.Max(start, line.StartIndex);
                var b = Math.Min(end, line.StartIndex + line.Length);
                if (b <= a)
                {
                    continue;
                }

                var x0 = line.CaretX(a, line.Size);
                var x1 = line.CaretX(b, line.Size);
                mesh.AddRect(MapRect(fromText, new RectF(x0, line.Top - line.Height, x1 - x0, line.Height)), new RectF(0, 0, 1, 1), field.SelectionColor);
            }

            return;
        }

        if (!field.CaretVisible)
        {
            return;
        }

        var caretLine = layout.LineOf(field.CaretPosition);
        float x, top, height;
        if (caretLine is null)
        {
            // With no line to measure, the caret is placed by alignment. The value modulo 3 picks
            // the column and its quotient the row: 4 gives half the width and half the spare
            // height.
            var r = text.RectTransform.Rect;
            var h = text.Font.LineHeight(text.FontSize);
            x = r.XMin + (r.Width * ((int)text.Alignment % 3 * 0.5f));
            top = r.YMax - (r.Height - h) * ((int)text.Alignment / 3 * 0.5f);
            height = h;
        }
        else
        {
            x = caretLine.CaretX(field.CaretPosition, caretLine.Size);
            top = caretLine.Top;
            height = caretLine.Height;
        }

        mesh.AddRect(MapRect(fromText, new RectF(x, top - height, field.CaretWidth, height)), new RectF(0, 0, 1, 1), field.CaretColor);
    }

    private static RectF MapRect(Matrix4x4 m, RectF r)
    {
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        // Corners are sorted again because a mirrored transform can swap them.
        return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
