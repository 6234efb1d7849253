namespace Embervale.Engine.UI;

/// <summary>Overrides the sizes an object reports to layout groups, or takes it out of layout altogether.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public bool ignoreLayout;
    public float minWidth = -1f;
    public float minHeight = -1f;
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
    public float flexibleWidth = -1f;
    public float flexibleHeight = -1f;
    public int layoutPriority = 1;

    public float MinWidth => minWidth;

    public float PreferredWidth => preferredWidth;

    public float FlexibleWidth => flexibleWidth;

    public float MinHeight => minHeight;

    public float PreferredHeight => preferredHeight;

    public float FlexibleHeight => flexibleHeight;

    public int LayoutPriority => layoutPriority;

    /// <summary>Call after changing the fields at run time so the layout around the object follows.</summary>
    public void SetDirty()
    {
        if (SceneObject.RectTransform is { } rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();
}
