using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>An edge marker that rides the end of a filled bar, optionally hidden (its graphics switched off) while the bar is empty.</summary>
public class FillAmountFollow : Behaviour
{
    public bool manualUpdate;
    public Image? fillBar;
    public RectTransform? fillBarRect;
    public float EdgeMargin = 20f;
    public bool HideWhenNotFilled;

    public bool Shown { get; private set; } = true;

    public void UpdatePosition()
    {
        if (fillBar is null)
        {
            return;
        }

        var fill = fillBar.FillAmount;
        var show = fill != 0f || !HideWhenNotFilled;
        if (Shown != show)
        {
            // The marker's graphics go, not its object: a hidden object would stop following.
            Shown = show;
            foreach (var graphic in GetComponentsInChildren<Graphic>(includeInactive: true))
            {
                graphic.Enabled = show;
            }
        }

        var width = (fillBarRect ?? fillBar.SceneObject.RectTransform)?.Rect.Width ?? 0f;
        var x = fill * width - EdgeMargin;
        var p = Transform.LocalPosition;
        if (p.X != x)
        {
            Transform.LocalPosition = p with { X = x };
        }
    }

    protected override void LateUpdate()
    {
        if (!manualUpdate)
        {
            UpdatePosition();
        }
    }
}
