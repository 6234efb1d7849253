/*
 * Measures and places children along one line, with LayoutAxis telling the shared code which axis
 * that is. ComputeSize refills RectChildren and combines the ChildSizes vectors, whose X, Y and Z
 * are read as minimum, preferred and flexible size. SetLayout then places the children in two
 * independent passes, one along the line and one across it. Control and expand flags are picked
 * per axis, so width settings apply to a row's length but to a column's breadth.
 */
using System.Numerics;

namespace Embervale.Engine.UI;

/// <summary>
/// Places children in a row or column with spacing and padding. With child control the group sets their sizes
/// from what they want (minimum, preferred, then flexible share of the room left); with force expand every child
/// takes a share of the spare room. Across the line, children fill the room (control and expand) or keep their
/// size, aligned by the child alignment.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Added between neighbours only, not before the first child or after the last.
    /// </summary>
    [SerializeField] private float _spacing;
    [SerializeField] private bool _childForceExpandWidth = true;
    [SerializeField] private bool _childForceExpandHeight = true;
    [SerializeField] private bool _childControlWidth = true;
    [SerializeField] private bool _childControlHeight = true;
    [SerializeField] private bool _reverseArrangement;

    public float Spacing
    {
        get => _spacing;
        set => SetProperty(ref _spacing, value);
    }

    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => SetProperty(ref _childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => SetProperty(ref _childForceExpandHeight, value);
    }

    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => SetProperty(ref _childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => SetProperty(ref _childControlHeight, value);
    }

    public bool ReverseArrangement
    {
        get => _reverseArrangement;
        set => SetProperty(ref _reverseArrangement, value);
    }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int LayoutAxis { get; }

    protected override float ComputeSize(int axis, int kind)
    {
        CollectChildren();
        var along = axis == LayoutAxis;
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float min = padding, preferred = padding, flexible = 0f;
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var n = 0;
        foreach (var child in RectChildren)
        {
            var s = ChildSizes(child, axis, control, expand);
            // Along the line sizes add up; across it the largest child decides. Preferred sizes 50
            // and 30 with spacing 10 and padding 4 give 94 along and 54 across.
            if (along)
            {
                var gap = n > 0 ? _spacing : 0f;
                min += s.X + gap;
                preferred += s.Y + gap;
                flexible += s.Z;
            }
            else
            {
                min = MathF.Max(min, s.X + padding);
                preferred = MathF.Max(preferred, s.Y + padding);
                flexible = MathF.Max(flexible, s.Z);
            }

            n++;
        }

        // Keeps the preferred size from falling below the minimum.
        preferred = MathF.Max(min, preferred);
        return kind switch
        {
            0 => min,
            1 => preferred,
            _ => flexible,
        };
    }

    protected override void SetLayout()
    {
        SetAlongAxis(LayoutAxis);
        // Subtracting from 1 swaps axis 0 and 1.
        SetAcrossAxis(1 - LayoutAxis);
    }

    private void SetAlongAxis(int axis)
    {
        var size = RectTransform.Rect.Size;
        var inner = (axis == 0 ? size.X : size.Y) - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var children = RectChildren;
        var count = children.Count;
        // Up to 256 entries live on the stack to avoid an allocation per layout; longer lists go
        // to the heap to bound stack use.
        var sizes = count <= 256 ? stackalloc Vector3[count] : new Vector3[count];
        float minTotal = 0, prefTotal = 0, flexTotal = 0;
        for (var i = 0; i < count; i++)
        {
            sizes[i] = ChildSizes(children[i], axis, control, expand);
            minTotal += sizes[i].X;
            prefTotal += sizes[i].Y;
            flexTotal += sizes[i].Z;
        }

        // Spacing enters both totals in full, so a shortage shrinks the children and leaves the
        // gaps alone.
        var spacingTotal = _spacing * Math.Max(0, count - 1);
        minTotal += spacingTotal;
        prefTotal += spacingTotal;
        // Vertical positions count from the top edge, hence the top padding.
        float pos = axis == 0 ? Padding.left : Padding.top;
        // How far sizes move from minimum to preferred: with totals 100 and 200 and 150 units of
        // room it is 0.5, so a child of 40 to 100 gets 70. Below the minimum total it stays 0 and
        // the children overrun the room. Equal totals give 1, which avoids dividing by zero.
        var lerp = prefTotal > minTotal ? Math.Clamp((inner - minTotal) / (prefTotal - minTotal), 0f, 1f) : 1f;
        var flexMultiplier = 0f;
        if (inner < prefTotal)
        {
            // Short of room: sizes sit between their minimum and preferred.
        }
        else if (flexTotal > 0f)
        {
            // Room beyond the preferred total is shared by flexible weight: 100 spare units over a
            // total weight of 4 add 75 to a child of weight 3.
            flexMultiplier = (inner - prefTotal) / flexTotal;
        }
        else
        {
            // Nothing can absorb the spare room, so the whole line is shifted by the alignment.
            pos = GetStartOffset(axis, prefTotal);
        }

        for (var k = 0; k < count; k++)
        {
            // Reversal changes only which child is taken next; positions still advance from the
            // leading edge, and the index keeps each child paired with its measured sizes.
            var i = _reverseArrangement ? count - 1 - k : k;
            var child = children[i];
            var s = sizes[i];
            var slot = s.X + (s.Y - s.X) * lerp + s.Z * flexMultiplier;
            if (control)
            {
                SetChildAlongAxis(child, axis, pos, slot);
            }
            else
            {
                // A child keeping its size sits in its slot by the alignment.
                var own = CurrentSize(child, axis);
                SetChildAlongAxis(child, axis, pos + (slot - own) * GetAlignmentOnAxis(axis));
            }

            // Advances by the slot, not the child's own size, so an uncontrolled child larger than
            // its slot can overlap the next.
            pos += slot + _spacing;
        }
    }

    private void SetAcrossAxis(int axis)
    {
        var size = RectTransform.Rect.Size;
        var inner = (axis == 0 ? size.X : size.Y) - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        foreach (var child in RectChildren)
        {
            var s = ChildSizes(child, axis, control, expand);
            // A controlled child with flexible size fills the room but keeps its minimum; without
            // it, the size stops at preferred. For a child of 20 to 60 in 100 units that means 100
            // or 60. Math.Clamp throws when its upper bound is under the lower, so the inner Max
            // is needed when the room is less than the minimum.
            var required = control ? Math.Clamp(inner, s.X, s.Z > 0f ? MathF.Max(inner, s.X) : s.Y) : CurrentSize(child, axis);
            var start = GetStartOffset(axis, required);
            if (control)
            {
                SetChildAlongAxis(child, axis, start, required);
            }
            else
            {
                // No size is passed, so only the position is given for a child the group does not
                // control.
                SetChildAlongAxis(child, axis, start);
            }
        }
    }
}
