/*
 * Disables the ScrollRect in Awake and starts a sequence in Start that waits for the end of the
 * frame, enables it again and, with hasDefaultPos, sets its scroll position. Without a ScrollRect
 * the sequence ends with no effect.
 */
using System.Collections;
using Embervale.Engine;
using Embervale.Engine.UI;

namespace UI.Components;

/// <summary>Holds a scroll view off until the end of its first frame (after layout), then puts it at its start.</summary>
public class ScrollRectDelay : Behaviour
{
    public bool hasDefaultPos = true;

    private readonly WaitForEndOfFrame _endOfFrame = new();
    private ScrollRect? _scroll;

    protected override void Awake()
    {
        _scroll = GetComponent<ScrollRect>();
        if (_scroll is not null)
        {
            _scroll.Enabled = false;
        }
    }

    protected override void Start() => StartSequence(EnableAfterFrame());

    private IEnumerator EnableAfterFrame()
    {
        yield return _endOfFrame;
        if (_scroll is null)
        {
            yield break;
        }

        _scroll.Enabled = true;
        // With the flag off, the view keeps whatever position it has once enabled.
        if (!hasDefaultPos)
        {
            yield break;
        }

        if (_scroll.horizontal)
        {
            // A missing scrollbar counts as not right-to-left and gives 0.
            _scroll.HorizontalNormalizedPosition = _scroll.horizontalScrollbar?.Direction == ScrollbarDirection.RightToLeft ? 1f : 0f;
        }

        if (_scroll.vertical)
        {
            // Only a bottom-to-top scrollbar starts at 1; any other direction, or no scrollbar,
            // gives 0.
            _scroll.VerticalNormalizedPosition = _scroll.verticalScrollbar?.Direction == ScrollbarDirection.BottomToTop ? 1f : 0f;
        }
    }
}
