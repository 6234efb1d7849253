/*
 * Changes the target's SizeDelta step by step while the handle is dragged. OnBeginDrag records
 * position and size, OnDrag applies each pointer delta within the limits, and OnEndDrag calls
 * onDragEnd only if the outcome differs from that record. Position is compared too, although
 * nothing here moves the target.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.UI;

namespace UI.Components;

/// <summary>
/// Resizes a target by dragging (a corner handle): width with the pointer's x, height against its y, each
/// within its limits and only when the limits differ.
/// </summary>
public class UIDragAndResize : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? target;
    public int widthMin;
    public int widthMax;
    public int heightMin;
    public int heightMax;
    public Action? onDragEnd;

    private Vector2 _startPosition;
    private Vector2 _startSize;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _startPosition = target?.AnchoredPosition ?? Vector2.Zero;
        _startSize = target?.SizeDelta ?? Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (target is null)
        {
            return;
        }

        var size = target.SizeDelta;
        if (widthMin != widthMax)
        {
            // Clamping works on the current size, so overshoot is not remembered: 200 plus 30 with
            // a maximum of 220 gives 220, and moving back 5 gives 215 at once. The minimum must
            // not exceed the maximum, or Math.Clamp throws.
            size.X = Math.Clamp(size.X + eventData.Delta.X, widthMin, widthMax);
        }

        if (heightMin != heightMax)
        {
            // The sign is flipped: a delta of -15 makes the target 15 taller.
            size.Y = Math.Clamp(size.Y - eventData.Delta.Y, heightMin, heightMax);
        }

        target.SizeDelta = size;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (target is null)
        {
            return;
        }

        // Both sides are squared distances, so the threshold of 1e-10 means a real change of
        // 0.00001 units.
        if (Vector2.DistanceSquared(target.AnchoredPosition, _startPosition) >= UIDrag.MovedSquared
            || Vector2.DistanceSquared(target.SizeDelta, _startSize) >= UIDrag.MovedSquared)
        {
            onDragEnd?.Invoke();
        }
    }
}
