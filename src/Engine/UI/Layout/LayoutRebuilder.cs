namespace Embervale.Engine.UI;

/// <summary>Marks layouts for the next pass, or lays a rectangle's subtree out at once.</summary>
public static class LayoutRebuilder
{
    /// <summary>Marks the layout controllers on and above <paramref name="rect"/> dirty (a size the parents use changed).</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        for (Transform? t = rect; t is not null; t = t.Parent)
        {
            var controlled = false;
            foreach (var c in t.SceneObject.Components)
            {
                if (c is ILayoutController controller)
                {
                    controller.MarkLayoutDirty();
                    controlled = true;
                }
            }

            if (!controlled && t != rect)
            {
                // Above the first object no layout controls, sizes no longer flow upward.
                break;
            }
        }

        rect.SceneObject.GetComponentInParent<Canvas>(includeInactive: true)?.MarkDirty();
    }

    /// <summary>Runs every layout controller in <paramref name="rect"/>'s subtree now, parents first.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        var controllers = new List<ILayoutController>();
        Collect(rect, controllers);
        foreach (var c in controllers)
        {
            c.ApplyLayout();
        }

        rect.SceneObject.GetComponentInParent<Canvas>()?.MarkDirty();
    }

    private static void Collect(Transform t, List<ILayoutController> into)
    {
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var start = into.Count;
        foreach (var c in t.SceneObject.Components)
        {
            if (c is ILayoutController controller and Behaviour { IsActiveAndEnabled: true })
            {
                into.Add(controller);
            }
        }

        if (into.Count - start > 1)
        {
            into.Sort(start, into.Count - start, Comparer<ILayoutController>.Create((a, b) => a.ControllerOrder.CompareTo(b.ControllerOrder)));
        }

        foreach (var child in t.Children)
        {
            Collect(child, into);
        }
    }
}
