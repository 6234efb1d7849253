/*
 * Works out what size an object asks for by scanning the components on that object alone; nothing
 * is cached, so each call reads current values. The size getters all end in Get, which settles one
 * value per axis and kind (0 minimum, 1 preferred, anything else flexible). LayoutGroup uses
 * IgnoresLayout to choose its children, then the getters to measure those whose size it controls.
 */
namespace Embervale.Engine.UI;

/// <summary>The sizes an object wants, combined over its layout elements (axis 0 = width, 1 = height).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis, 0, 0f);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => MathF.Max(GetMinSize(rect, axis), Get(rect, axis, 1, 0f));

    public static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, axis, 2, 0f);

    public static float GetMinWidth(RectTransform rect) => GetMinSize(rect, 0);

    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);

    public static float GetMinHeight(RectTransform rect) => GetMinSize(rect, 1);

    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    /// <summary>True when a layout element tells layout groups to skip the object.</summary>
    public static bool IgnoresLayout(RectTransform rect)
    {
        foreach (var c in rect.SceneObject.Components)
        {
            // A disabled LayoutElement excludes nothing, even with its flag set.
            if (c is LayoutElement { IsActiveAndEnabled: true, ignoreLayout: true })
            {
                return true;
            }
        }

        return false;
    }

    private static float Get(RectTransform rect, int axis, int kind, float fallback)
    {
        var value = fallback;
        var priority = int.MinValue;
        foreach (var c in rect.SceneObject.Components)
        {
            if (c is not ILayoutElement e || c is not Behaviour { IsActiveAndEnabled: true })
            {
                continue;
            }

            var v = (axis, kind) switch
            {
                (0, 0) => e.MinWidth,
                (0, 1) => e.PreferredWidth,
                (0, _) => e.FlexibleWidth,
                (_, 0) => e.MinHeight,
                (_, 1) => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // Skipped before priorities are compared, so a high-priority element with no opinion
            // on this size cannot hide a lower one.
            if (v < 0f)
            {
                continue;
            }

            // A Text (priority 0) preferring 80 beside a LayoutElement (priority 1) set to 50
            // gives 50; left at -1, it gives 80.
            if (e.LayoutPriority > priority)
            {
                priority = e.LayoutPriority;
                value = v;
            }
            else if (e.LayoutPriority == priority && v > value)
            {
                value = v;
            }
        }

        return value;
    }
}
