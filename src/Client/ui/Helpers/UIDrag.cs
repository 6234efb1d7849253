using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.UI;

namespace UI.Components;

/// <summary>Moves a target with the pointer; tells its owner at the end only when the target really moved.</summary>
public class UIDrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float MovedSquared = 1e-10f;

    public RectTransform? target;
    public Action? onDragEnd;

    private Vector2 _start;

    public void OnBeginDrag(PointerEventData eventData) => _start = target?.AnchoredPosition ?? Vector2.Zero;

    public void OnDrag(PointerEventData eventData)
    {
        if (target is not null)
        {
            target.AnchoredPosition += eventData.Delta;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (target is not null && Vector2.DistanceSquared(target.AnchoredPosition, _start) >= MovedSquared)
        {
            onDragEnd?.Invoke();
        }
    }
}
