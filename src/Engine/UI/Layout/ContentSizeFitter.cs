/*
 * Writes a size computed by LayoutUtility into the object's own RectTransform, one axis at a time.
 * Property changes and enabling go through SetDirty, which raises the flag and asks
 * LayoutRebuilder for a pass; ApplyLayout then clears the flag and fits each axis that is not
 * Unconstrained.
 */
namespace Embervale.Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of what is on it (a text, a layout group).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    [SerializeField] private FitMode _horizontalFit;
    [SerializeField] private FitMode _verticalFit;
    private bool _dirty = true;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            SetDirty();
        }
    }

    public bool IsLayoutDirty => _dirty;

    public int ControllerOrder => 0;

    public void MarkLayoutDirty() => _dirty = true;

    public void ApplyLayout()
    {
        // Cleared before fitting, so a mark raised while the sizes are being set is kept for
        // another pass.
        _dirty = false;
        var rt = SceneObject.RectTransform;
        if (rt is null)
        {
            return;
        }

        // Width goes first because a height can depend on it: GridLayoutGroup counts its flexible
        // rows from the current width.
        Fit(rt, 0, _horizontalFit);
        Fit(rt, 1, _verticalFit);
    }

    protected override void OnEnable() => SetDirty();

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    private void SetDirty()
    {
        _dirty = true;
        if (SceneObject.RectTransform is { } rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }
}
