using System.Numerics;

namespace Embervale.Engine.UI;

/// <summary>
/// Places the active children of its rectangle (those not ignoring layout) and reports the size they need to its
/// own parents. It re-lays out when its rectangle, its children or their wanted sizes change, and only then.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _children = new();
    private readonly List<RectTransform> _lastChildren = new();
    private readonly Action<RectTransform> _onChanged;
    private readonly HashSet<RectTransform> _watched = new();
    private RectTransform? _watchedSelf;
    private bool _dirty = true;
    private bool _applying;

    protected LayoutGroup()
    {
        _onChanged = OnRectChanged;
    }

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => SetProperty(ref _childAlignment, value);
    }

    public RectTransform RectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on \"{Name}\" needs a UI rectangle.");

    public bool IsLayoutDirty => _dirty || ActiveChildrenChanged();

    public int ControllerOrder => 1;

    public virtual float MinWidth => ComputeSize(0, 0);

    public virtual float PreferredWidth => ComputeSize(0, 1);

    public virtual float FlexibleWidth => ComputeSize(0, 2);

    public virtual float MinHeight => ComputeSize(1, 0);

    public virtual float PreferredHeight => ComputeSize(1, 1);

    public virtual float FlexibleHeight => ComputeSize(1, 2);

    public int LayoutPriority => 0;

    /// <summary>The children this group places, in order.</summary>
    protected IReadOnlyList<RectTransform> RectChildren => _children;

    public void MarkLayoutDirty()
    {
        if (!_applying)
        {
            _dirty = true;
        }
    }

    /// <summary>Marks this group and the groups above it dirty, and the canvas.</summary>
    public void SetDirty()
    {
        if (SceneObject.RectTransform is { } rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    public void ApplyLayout()
    {
        _applying = true;
        try
        {
            CollectChildren();
            SetLayout();
            _lastChildren.Clear();
            _lastChildren.AddRange(_children);
            _dirty = false;
            Watch();
        }
        finally
        {
            _applying = false;
        }
    }

    /// <summary>Places the children in <see cref="RectChildren"/> inside the rectangle.</summary>
    protected abstract void SetLayout();

    /// <summary>The minimum (0), preferred (1) or flexible (2) size along <paramref name="axis"/>.</summary>
    protected abstract float ComputeSize(int axis, int kind);

    protected override void OnEnable()
    {
        Watch();
        SetDirty();
    }

    protected override void OnDisable()
    {
        Unwatch();
        SetDirty();
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }

    /// <summary>The children that take part, as they are now.</summary>
    protected void CollectChildren()
    {
        _children.Clear();
        foreach (var child in RectTransform.Children)
        {
            if (child is RectTransform rt && child.SceneObject.ActiveInHierarchy && !child.IsDestroyed && !LayoutUtility.IgnoresLayout(rt))
            {
                _children.Add(rt);
            }
        }
    }

    /// <summary>How far along an axis content of <paramref name="required"/> size starts inside the padded box.</summary>
    protected float GetStartOffset(int axis, float required)
    {
        var size = RectTransform.Rect.Size;
        var available = (axis == 0 ? size.X : size.Y) - (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var alignment = GetAlignmentOnAxis(axis);
        return (axis == 0 ? _padding.left : _padding.top) + (available - required) * alignment;
    }

    /// <summary>0 (left or top), 0.5 or 1 (right or bottom) for the child alignment on an axis.</summary>
    protected float GetAlignmentOnAxis(int axis)
        => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Places a child on one axis: <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        child.AnchorMin = child.AnchorMin with { X = axis == 0 ? 0f : child.AnchorMin.X, Y = axis == 1 ? 1f : child.AnchorMin.Y };
        child.AnchorMax = child.AnchorMax with { X = axis == 0 ? 0f : child.AnchorMax.X, Y = axis == 1 ? 1f : child.AnchorMax.Y };
        var delta = child.SizeDelta;
        var s = size ?? (axis == 0 ? delta.X : delta.Y);
        if (size is { } given)
        {
            child.SizeDelta = axis == 0 ? delta with { X = given } : delta with { Y = given };
        }

        var p = child.AnchoredPosition;
        child.AnchoredPosition = axis == 0
            ? p with { X = pos + s * child.Pivot.X }
            : p with { Y = -pos - s * (1f - child.Pivot.Y) };
    }

    /// <summary>The size a child has now along an axis.</summary>
    protected static float CurrentSize(RectTransform child, int axis) => axis == 0 ? child.Size.X : child.Size.Y;

    private bool ActiveChildrenChanged()
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }

        var i = 0;
        foreach (var child in RectTransform.Children)
        {
            if (child is RectTransform rt && child.SceneObject.ActiveInHierarchy && !child.IsDestroyed && !LayoutUtility.IgnoresLayout(rt))
            {
                if (i >= _lastChildren.Count || _lastChildren[i] != rt)
                {
                    return true;
                }

                i++;
            }
        }

        return i != _lastChildren.Count;
    }

    private void OnRectChanged(RectTransform changed)
    {
        if (_applying)
        {
            return;
        }

        if (changed == _watchedSelf)
        {
            // The group's own rectangle moved, resized or its child list changed.
            MarkLayoutDirty();
            Watch();
            return;
        }

        // A child changed its own size: groups above may need to follow.
        SetDirty();
    }

    private void Watch()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var self = RectTransform;
        if (_watchedSelf != self)
        {
            if (_watchedSelf is not null)
            {
                _watchedSelf.LayoutChanged -= _onChanged;
            }

            _watchedSelf = self;
            self.LayoutChanged += _onChanged;
        }

        foreach (var child in self.Children)
        {
            if (child is RectTransform rt && _watched.Add(rt))
            {
                rt.LayoutChanged += _onChanged;
            }
        }

        _watched.RemoveWhere(rt =>
        {
            if (rt.Parent == self && !rt.IsDestroyed)
            {
                return false;
            }

            rt.LayoutChanged -= _onChanged;
            return true;
        });
    }

    private void Unwatch()
    {
        if (_watchedSelf is not null)
        {
            _watchedSelf.LayoutChanged -= _onChanged;
            _watchedSelf = null;
        }

        foreach (var rt in _watched)
        {
            rt.LayoutChanged -= _onChanged;
        }

        _watched.Clear();
    }

    /// <summary>The preferred, minimum and flexible sizes of a child along an axis, as this group sees it.</summary>
    protected static Vector3 ChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand)
    {
        float min, preferred, flexible;
        if (controlSize)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = preferred = CurrentSize(child, axis);
            flexible = 0f;
        }

        if (forceExpand)
        {
            flexible = MathF.Max(flexible, 1f);
        }

        return new Vector3(min, preferred, flexible);
    }
}
