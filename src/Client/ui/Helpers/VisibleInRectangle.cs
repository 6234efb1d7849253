using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.UI;

namespace UI.Components;

/// <summary>
/// Watches whether its rectangle lies in a visibility rectangle (any corner, or all four with
/// <see cref="beFullyVisible"/>) and raises an event when that changes. Without a visibility rectangle it
/// switches itself off.
/// </summary>
public class VisibleInRectangle : Behaviour
{
    public RectTransform? myRect;
    public RectTransform? visibilityRect;
    public bool beFullyVisible;
    public UIEvent IsVisible = new();
    public UIEvent IsInVisible = new();
    public bool visible;

    public void ForceResetVisible() => visible = false;

    protected override void Awake()
    {
        myRect ??= SceneObject.RectTransform;
        if (visibilityRect is null)
        {
            Enabled = false;
        }
    }

    protected override void Update()
    {
        if (myRect is null || visibilityRect is null)
        {
            return;
        }

        Span<Vector3> box = stackalloc Vector3[4];
        Span<Vector3> mine = stackalloc Vector3[4];
        visibilityRect.GetWorldCorners(box);
        myRect.GetWorldCorners(mine);
        var inside = 0;
        foreach (var c in mine)
        {
            if (c.X >= box[0].X && c.X <= box[2].X && c.Y >= box[0].Y && c.Y <= box[2].Y)
            {
                inside++;
            }
        }

        var now = beFullyVisible ? inside == 4 : inside > 0;
        if (now == visible)
        {
            return;
        }

        visible = now;
        (now ? IsVisible : IsInVisible).Invoke();
    }
}
