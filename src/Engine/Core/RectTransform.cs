using System.Numerics;

namespace Embervale.Engine;

/// <summary>
/// A transform laid out inside its parent's rectangle by anchors, pivot, size delta and anchored position. The x
/// and y of its local position follow from those values; a root rectangle takes its size from
/// <see cref="RootSize"/> (set by a canvas to the screen size).
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private float _localZ;
    private Vector2? _rootSize;

    /// <summary>Raised when this rectangle's size or placement may have changed (layout groups listen).</summary>
    public event Action<RectTransform>? LayoutChanged;

    /// <summary>Bumped on every change that can move or resize this rectangle or anything under it.</summary>
    public int LayoutVersion { get; private set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetAndRelayout(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetAndRelayout(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => SetAndRelayout(ref _pivot, value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetAndRelayout(ref _sizeDelta, value);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => SetAndRelayout(ref _anchoredPosition, value);
    }

    /// <summary>Size of a rectangle without a rectangle parent; a canvas sets it to the screen (or scaled) size.</summary>
    public Vector2? RootSize
    {
        get => _rootSize;
        set
        {
            if (_rootSize == value)
            {
                return;
            }

            _rootSize = value;
            Relayout();
        }
    }

    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Relayout();
        }
    }

    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Relayout();
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReferencePoint() + _anchoredPosition;
            return new Vector3(p.X, p.Y, _localZ);
        }
        set
        {
            // Moving a rectangle by position moves its anchored position by the same amount.
            var current = LocalPosition;
            _anchoredPosition += new Vector2(value.X - current.X, value.Y - current.Y);
            _localZ = value.Z;
            Relayout();
        }
    }

    /// <summary>The size of the rectangle in its own units.</summary>
    public Vector2 Size => Parent is not RectTransform && _rootSize is { } root ? root : (_anchorMax - _anchorMin) * ParentSize() + _sizeDelta;

    /// <summary>The rectangle in local space: its pivot sits at the origin.</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        var d = _sizeDelta;
        if (axis == 0)
        {
            d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        }
        else
        {
            d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        }

        SizeDelta = d;
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>Recomputes this subtree's layout now instead of waiting for the next layout pass.</summary>
    public void ForceUpdateLayout() => Relayout();

    /// <summary>Notifies layout listeners of this rectangle and its descendants that sizes may have changed.</summary>
    protected void Relayout()
    {
        LayoutVersion++;
        Invalidate();
        LayoutChanged?.Invoke(this);
        // By index: a foreach over the read-only list boxes its enumerator, and this runs on every move.
        for (var i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is RectTransform rt)
            {
                rt.Relayout();
            }
        }
    }

    protected override void OnParentChanged() => Relayout();

    protected override void OnChildrenChanged()
    {
        LayoutVersion++;
        LayoutChanged?.Invoke(this);
    }

    private Vector2 ParentSize()
    {
        if (Parent is RectTransform p)
        {
            return p.Size;
        }

        return _rootSize ?? Vector2.Zero;
    }

    private Vector2 AnchorReferencePoint()
    {
        if (Parent is not RectTransform p)
        {
            return Vector2.Zero;
        }

        var pr = p.Rect;
        var min = new Vector2(pr.X, pr.Y) + _anchorMin * pr.Size;
        var max = new Vector2(pr.X, pr.Y) + _anchorMax * pr.Size;
        return Vector2.Lerp(min, max, _pivot);
    }

    private void SetAndRelayout(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Relayout();
    }
}
