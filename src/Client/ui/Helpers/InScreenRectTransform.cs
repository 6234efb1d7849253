using System.Collections;
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>
/// Keeps a popup inside its parent: hidden for one frame (so its size is laid out), then pushed back inside the
/// paddings and shown. The target is anchored at its parent's top left with y growing upward.
/// </summary>
public class InScreenRectTransform : Behaviour
{
    public int paddingLeft;
    public int paddingRight;
    public int paddingTop;
    public int paddingDown;
    public RectTransform? parentRT;
    public RectTransform? targetRT;
    public CanvasGroup? canvasGroup;

    private Sequence? _adjusting;

    public void AdjustPosition()
    {
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0f;
        }

        StopSequence(_adjusting);
        _adjusting = StartSequence(AdjustAfterFrame());
    }

    protected override void OnDisable()
    {
        StopSequence(_adjusting);
        _adjusting = null;
    }

    private IEnumerator AdjustAfterFrame()
    {
        yield return null;
        if (targetRT is null || parentRT is null)
        {
            yield break;
        }

        var p = targetRT.AnchoredPosition;
        var s = targetRT.SizeDelta;
        var w = parentRT.Rect.Width;
        var h = parentRT.Rect.Height;
        if (p.X + s.X > w - paddingRight)
        {
            p.X = w - paddingRight - s.X;
        }

        if (p.Y - s.Y < -(h - paddingDown))
        {
            p.Y = s.Y - h + paddingDown;
        }

        p = new Vector2(MathF.Max(p.X, paddingLeft), MathF.Min(p.Y, -paddingTop));
        targetRT.AnchoredPosition = p;
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 1f;
        }
    }
}
