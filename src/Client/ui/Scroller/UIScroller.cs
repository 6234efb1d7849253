/*
 * Slides a strip of grid cells by changing its anchored position, one move at a time.
 * MoveHorizontal, which the Move methods share, picks the target column and starts the slide;
 * Update carries it on frame by frame and ends with MoveComplete, which may rotate a cell, then
 * raises the event and updates the buttons. Positions are worked out from the column width and
 * count that Layout measures, so Init has to finish before the first move. curColumn includes the
 * endless mode's rotation, columnDisplacement holds that rotation, and SelectedColumn is the
 * wrapped difference.
 */
using System.Collections;
using System.Numerics;
using Common;
using Embervale.Engine;
using Embervale.Engine.UI;

namespace UI.Components;

/// <summary>
/// Pages a horizontal strip of equally wide grid cells inside a masked viewport, <see cref="columnsPerMove"/>
/// columns a step, sliding over <see cref="scrollTime"/> seconds. In endless mode a cell is moved from one end
/// of the strip to the other at each end, so paging never runs out; until the first such rotation moves clamp.
/// </summary>
public class UIScroller : Behaviour
{
    public int columnsPerMove = 5;
    public float scrollTime = 0.5f;
    public RectMask? mask;
    public GridLayoutGroup? cellSize;
    public RectTransform? targetTransform;
    public List<Button> leftButtons = new();
    public List<Button> rightButtons = new();
    public List<SceneObject> toDisable = new();
    public UIEvent<int> onMoveComplete = new();
    public bool isScrollLoopable;
    public float columnSize;
    public int columnsPerPage;
    public int totalColumns;
    public int curColumn;
    public int columnDisplacement;
    public Vector2 startPos;
    public Vector2 targetPos;
    public float lerpTime;
    public bool isMoving;
    public bool initOnStart;

    public int TotalColumns => totalColumns;

    public UIEvent<int> OnMoveComplete
    {
        get => onMoveComplete;
        set => onMoveComplete = value;
    }

    /// <summary>The column the view shows, with the endless mode's rotation taken out.</summary>
    public int SelectedColumn => Wrap(curColumn - columnDisplacement);

    public void Init()
    {
        if (targetTransform is not null && targetTransform.SceneObject.ActiveInHierarchy)
        {
            StartSequence(DelayedInit());
        }
        else
        {
            // Measuring needs an active strip, so the request is left for Start to pick up.
            initOnStart = true;
        }
    }

    public void ResetToLeftMost()
    {
        // Stops a slide in progress, which would otherwise overwrite the jump in the next Update.
        isMoving = false;
        curColumn = 0;
        columnDisplacement = 0;
        JumpTo(0);
        UpdateButtons();
    }

    public void UpdateLoopableScroller(int delta)
    {
        Layout();
        var span = totalColumns + 1;
        // The C# remainder keeps its sign, so the rotation stays within plus or minus
        // totalColumns.
        columnDisplacement = span > 0 ? (columnDisplacement + delta) % span : 0;
        JumpTo(SelectedColumn);
    }

    public void MoveLeft() => MoveHorizontal(-columnsPerMove);

    public void MoveRight() => MoveHorizontal(columnsPerMove);

    public void MoveLeftAll() => MoveHorizontal(-totalColumns);

    public void MoveRightAll() => MoveHorizontal(totalColumns);

    /// <summary>
    /// columnIndex is in curColumn's numbering, the one onMoveComplete reports, and not in
    /// SelectedColumn's.
    /// </summary>
    public void MoveToColumn(int columnIndex) => MoveHorizontal(columnIndex - curColumn);

    public void AddContent(SceneObject content)
    {
        if (targetTransform is not null)
        {
            content.Transform.SetParent(targetTransform, worldPositionStays: false);
        }
    }

    public void RemoveAllContent() => targetTransform?.RemoveAllChildren();

    public int GetContentCount() => targetTransform?.ChildCount ?? 0;

    public RectTransform? GetContent() => targetTransform;

    protected override void Start()
    {
        if (initOnStart)
        {
            initOnStart = false;
            Init();
            MoveComplete();
        }
    }

    protected override void Update()
    {
        if (!isMoving || targetTransform is null)
        {
            return;
        }

        lerpTime += (Runtime ?? EngineRuntime.Require("UIScroller")).Time.DeltaTime;
        // A scrollTime of zero or less ends the slide in one frame and avoids dividing by zero.
        var t = scrollTime > 0f ? Math.Clamp(lerpTime / scrollTime, 0f, 1f) : 1f;
        targetTransform.AnchoredPosition = startPos + (targetPos - startPos) * t;
        if (t >= 1f)
        {
            // Cleared before MoveComplete, so a listener can start the next move; MoveHorizontal
            // ignores calls while it is set.
            isMoving = false;
            MoveComplete();
        }
    }

    private IEnumerator DelayedInit()
    {
        // Measuring waits one frame, and Layout must run before JumpTo and the buttons, which use
        // its results.
        yield return null;
        Layout();
        JumpTo(0);
        curColumn = 0;
        foreach (var obj in toDisable)
        {
            obj.SetActive(totalColumns > 0);
        }

        UpdateButtons();
    }

    /// <summary>Measures the columns; a zero column width (no cells, zero-wide cells) counts as nothing to scroll.</summary>
    private void Layout()
    {
        columnSize = cellSize is null ? 0f : cellSize.CellSize.X + cellSize.Spacing.X;
        var visible = mask?.RectTransform.Rect.Width ?? 0f;
        if (targetTransform is not null)
        {
            // The strip's width is read just below, so pending layout changes have to be applied
            // first.
            LayoutRebuilder.ForceRebuildLayoutImmediate(targetTransform);
        }

        var strip = targetTransform?.Rect.Width ?? 0f;
        columnsPerPage = columnSize > 0f ? (int)(visible / columnSize) : 0;
        // This is the last column the view may start at, not the number of columns: 12 columns at
        // 5 per move give 7, so the stops are 0 to 7. It goes negative when the strip is shorter
        // than one step.
        totalColumns = (columnSize > 0f ? (int)(strip / columnSize) : 0) - columnsPerMove;
    }

    private void MoveHorizontal(int n)
    {
        if (n == 0 || isMoving || targetTransform is null)
        {
            return;
        }

        isMoving = true;
        startPos = targetTransform.AnchoredPosition;
        curColumn += n;
        var span = totalColumns + 1;
        if (columnDisplacement != 0 && span > 0)
        {
            // With totalColumns 7 the span is 8: column 12 becomes 4 and -3 becomes 5. Just one
            // span is added, so a step left must not exceed a span.
            curColumn = curColumn < 0 ? curColumn + span : curColumn % span;
        }
        else if (curColumn < 0)
        {
            curColumn = 0;
        }
        else if (curColumn > totalColumns)
        {
            curColumn = Math.Max(0, totalColumns);
        }

        targetPos = PositionOf(SelectedColumn);
        lerpTime = 0f;
    }

    private void MoveComplete()
    {
        if (isScrollLoopable && targetTransform is { ChildCount: > 0 } strip)
        {
            var selected = SelectedColumn;
            if (selected == totalColumns)
            {
                // With totalColumns 7 and stop 7 reached, moving the first cell to the end shifts
                // the others one column left; the displacement of 1 makes the selected column 6,
                // and jumping there keeps the same cells in view.
                strip.GetChild(0).SetAsLastSibling();
                UpdateLoopableScroller(1);
            }
            else if (selected == 0)
            {
                strip.GetChild(strip.ChildCount - 1).SetAsFirstSibling();
                UpdateLoopableScroller(-1);
            }
        }

        onMoveComplete.Invoke(curColumn);
        UpdateButtons();
    }

    private void UpdateButtons()
    {
        var s = SelectedColumn;
        foreach (var button in leftButtons)
        {
            button.Interactable = s > 0;
        }

        foreach (var button in rightButtons)
        {
            button.Interactable = s < totalColumns;
        }
    }

    private int Wrap(int c)
    {
        if (totalColumns <= 0)
        {
            return c;
        }

        // For totalColumns 7, -1 gives 7 and 8 gives 0.
        return c < 0 ? c + totalColumns + 1 : c % (totalColumns + 1);
    }

    /// <summary>
    /// Negative because the strip moves left to show later columns.
    /// </summary>
    private Vector2 PositionOf(int column) => new(-columnSize * column, targetTransform?.AnchoredPosition.Y ?? 0f);

    private void JumpTo(int column)
    {
        if (targetTransform is not null)
        {
            targetTransform.AnchoredPosition = PositionOf(column);
        }
    }
}
