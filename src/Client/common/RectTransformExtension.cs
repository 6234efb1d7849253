/*
 * Places a UI rectangle by size or by edge inset; each edge setter rewrites one offset component
 * and copies the other back, so the four insets can be set in any order.
 */
using System.Numerics;
using Embervale.Engine;

namespace Common;

/// <summary>Sizes and insets of a UI rectangle; offsets are relative to its anchors.</summary>
public static class RectTransformExtension
{
    public static void SetWidth(this RectTransform rect, float width) => rect.SetSizeWithCurrentAnchors(0, width);

    public static void SetHeight(this RectTransform rect, float height) => rect.SetSizeWithCurrentAnchors(1, height);

    public static void SetSizeDelta(this RectTransform rect, float x, float y) => rect.SizeDelta = new Vector2(x, y);

    public static void SetLeft(this RectTransform rect, float left) => rect.OffsetMin = new Vector2(left, rect.OffsetMin.Y);

    /// <summary>
    /// The sign flips so that a positive inset moves the edge inwards: 10 is stored as an
    /// OffsetMax.X of -10, while SetLeft stores its value unchanged.
    /// </summary>
    public static void SetRight(this RectTransform rect, float right) => rect.OffsetMax = new Vector2(-right, rect.OffsetMax.Y);

    public static void SetTop(this RectTransform rect, float top) => rect.OffsetMax = new Vector2(rect.OffsetMax.X, -top);

    public static void SetBottom(this RectTransform rect, float bottom) => rect.OffsetMin = new Vector2(rect.OffsetMin.X, bottom);
}
