using System.Numerics;

namespace Embervale.Engine.UI;

/// <summary>
/// A scroll view over a list of any length that keeps only the cells in sight plus <see cref="margin"/> on each
/// end. Cells are asked of <see cref="CellSource"/> by index as they come into range, filled by
/// <see cref="DataSource"/>, and handed back as they leave it; the content is sized to the whole list so the
/// scroll position, inertia and scrollbars behave as for an ordinary scroll view. Lines run along the scroll
/// axis; a grid puts <see cref="constraintCount"/> cells on each line.
/// </summary>
public class RecyclingListView : ScrollRect
{
    public ListLayout layout = ListLayout.Vertical;
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public RectOffset padding = new();

    /// <summary>Cells per line in a grid layout (columns for a vertical grid, rows for a horizontal one).</summary>
    public int constraintCount = 1;

    /// <summary>Layout units beyond each end of the view in which cells are kept ready.</summary>
    public float margin = 50f;

    public int totalCount;

    // Live cells for the contiguous index range [_first, _first + _live.Count); a slot is null when the source had none.
    private readonly List<Transform?> _live = new();
    private int _first;
    private bool _warnedInert;
    private bool _autoScrolling;
    private float _scrollTarget;
    private float _scrollSpeed;

    public IListCellSource? CellSource { get; set; }

    public IListDataSource? DataSource { get; set; }

    public int TotalCount
    {
        get => totalCount;
        set => totalCount = Math.Max(0, value);
    }

    public int LiveCellCount => _live.Count;

    /// <summary>Index of the first live cell, or -1 when none lives.</summary>
    public int FirstLiveIndex => _live.Count == 0 ? -1 : _first;

    public int LastLiveIndex => _live.Count == 0 ? -1 : _first + _live.Count - 1;

    public bool IsVerticalLayout => layout is ListLayout.Vertical or ListLayout.VerticalGrid;

    private int PerLine => layout is ListLayout.VerticalGrid or ListLayout.HorizontalGrid ? Math.Max(1, constraintCount) : 1;

    private int LineCount => (totalCount + PerLine - 1) / PerLine;

    private float LineStep => IsVerticalLayout ? cellSize.Y + spacing.Y : cellSize.X + spacing.X;

    private float CellLength => IsVerticalLayout ? cellSize.Y : cellSize.X;

    private float PaddingStart => IsVerticalLayout ? padding.top : padding.left;

    private float PaddingEnd => IsVerticalLayout ? padding.bottom : padding.right;

    private float ViewLength => IsVerticalLayout ? ViewRect.Rect.Height : ViewRect.Rect.Width;

    private float ContentLength => LineCount == 0 ? PaddingStart + PaddingEnd : PaddingStart + LineCount * LineStep - (IsVerticalLayout ? spacing.Y : spacing.X) + PaddingEnd;

    private float MaxScroll => MathF.Max(0f, ContentLength - ViewLength);

    /// <summary>How far the content is scrolled from its start along the layout's axis.</summary>
    public float ScrollOffset
    {
        get
        {
            if (content is null)
            {
                return 0f;
            }

            return IsVerticalLayout ? content.AnchoredPosition.Y : -content.AnchoredPosition.X;
        }
        set
        {
            if (content is null)
            {
                return;
            }

            var p = content.AnchoredPosition;
            content.AnchoredPosition = IsVerticalLayout ? p with { Y = value } : p with { X = -value };
        }
    }

    /// <summary>Drops every cell and fills the view again from <paramref name="startIndex"/> (its line at the view's start).</summary>
    public void RefillCells(int startIndex = 0)
    {
        ClearCells();
        _autoScrolling = false;
        StopMovement();
        PrepareContent();
        ScrollOffset = OffsetOfIndex(startIndex);
        UpdateCells();
    }

    /// <summary>Fills the live cells again in place and adapts to a changed count; the scroll position stays (clamped to the new length).</summary>
    public void RefreshCells()
    {
        PrepareContent();
        ScrollOffset = Math.Clamp(ScrollOffset, 0f, MaxScroll);
        TrimTo(totalCount);
        for (var i = 0; i < _live.Count; i++)
        {
            var cell = _live[i];
            if (cell is not null)
            {
                DataSource?.ProvideData(cell, _first + i);
            }
        }

        UpdateCells();
    }

    /// <summary>Hands every live cell back to the cell source.</summary>
    public void ClearCells()
    {
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            Release(_live[i]);
        }

        _live.Clear();
        _first = 0;
    }

    /// <summary>Moves the view so that cell <paramref name="index"/> starts the view, at <paramref name="speed"/> units per second (0 or less: at once).</summary>
    public void ScrollToCell(int index, float speed)
    {
        if (speed <= 0f || float.IsNaN(speed))
        {
            JumpToCell(index);
            return;
        }

        StopMovement();
        _scrollTarget = OffsetOfIndex(index);
        _scrollSpeed = speed;
        _autoScrolling = true;
    }

    public void JumpToCell(int index)
    {
        _autoScrolling = false;
        StopMovement();
        PrepareContent();
        ScrollOffset = OffsetOfIndex(index);
        UpdateCells();
    }

    /// <summary>Index of the first cell at least partly in the view (no margin), -1 when empty; <paramref name="offset"/> is how far it starts before the view.</summary>
    public int GetFirstItem(out float offset)
    {
        offset = 0f;
        if (totalCount == 0)
        {
            return -1;
        }

        var line = FirstLineTouching(ScrollOffset);
        offset = ScrollOffset - LineStart(line);
        return line * PerLine;
    }

    /// <summary>Index of the last cell at least partly in the view (no margin), -1 when empty; <paramref name="offset"/> is how far it ends past the view.</summary>
    public int GetLastItem(out float offset)
    {
        offset = 0f;
        if (totalCount == 0)
        {
            return -1;
        }

        var line = LastLineTouching(ScrollOffset + ViewLength);
        offset = LineStart(line) + CellLength - (ScrollOffset + ViewLength);
        return Math.Min(totalCount - 1, line * PerLine + PerLine - 1);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        _autoScrolling = false;
        base.OnBeginDrag(eventData);
    }

    protected override void Start()
    {
        if (content is null && !_warnedInert)
        {
            _warnedInert = true;
            EngineLog.Error($"RecyclingListView on \"{SceneObject.Name}\" has no content rectangle; the list stays empty.");
        }
    }

    protected override void LateUpdate()
    {
        var dt = (Runtime ?? EngineRuntime.Require("RecyclingListView")).Time.UnscaledDeltaTime;
        if (_autoScrolling && content is not null)
        {
            var target = Math.Clamp(_scrollTarget, 0f, MaxScroll);
            var current = ScrollOffset;
            var step = _scrollSpeed * dt;
            ScrollOffset = MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;
            _autoScrolling = ScrollOffset != target;
        }

        Step(dt);
        UpdateCells();
    }

    protected override void OnDestroy() => ClearCells();

    /// <summary>Brings the live range in line with the current scroll position: cells leaving it go back, cells entering it are asked for and filled.</summary>
    public void UpdateCells()
    {
        if (content is null)
        {
            return;
        }

        if (totalCount == 0 || CellSource is null)
        {
            ClearCells();
            return;
        }

        var offset = ScrollOffset;
        var firstLine = FirstLineTouching(offset - margin);
        var lastLine = LastLineTouching(offset + ViewLength + margin);
        var from = firstLine * PerLine;
        var to = Math.Min(totalCount - 1, lastLine * PerLine + PerLine - 1);
        if (to < from)
        {
            ClearCells();
            return;
        }

        if (_live.Count > 0 && (to < _first || from > LastLiveIndex))
        {
            ClearCells();
        }

        if (_live.Count == 0)
        {
            _first = from;
            for (var i = from; i <= to; i++)
            {
                _live.Add(Acquire(i));
            }

            return;
        }

        while (_live.Count > 0 && _first < from)
        {
            Release(_live[0]);
            _live.RemoveAt(0);
            _first++;
        }

        while (_live.Count > 0 && LastLiveIndex > to)
        {
            Release(_live[^1]);
            _live.RemoveAt(_live.Count - 1);
        }

        while (_first > from)
        {
            _first--;
            _live.Insert(0, Acquire(_first));
        }

        while (_first + _live.Count - 1 < to)
        {
            _live.Add(Acquire(_first + _live.Count));
        }
    }

    private Transform? Acquire(int index)
    {
        var cell = CellSource?.GetObject(index);
        if (cell is null || content is null)
        {
            return null;
        }

        if (cell.Parent != content)
        {
            cell.SetParent(content, worldPositionStays: false);
        }

        if (cell is RectTransform rt)
        {
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = cellSize;
            rt.AnchoredPosition = PositionOf(index);
        }

        DataSource?.ProvideData(cell, index);
        return cell;
    }

    private void Release(Transform? cell)
    {
        if (cell is not null)
        {
            CellSource?.ReturnObject(cell);
        }
    }

    private void TrimTo(int count)
    {
        while (_live.Count > 0 && LastLiveIndex >= count)
        {
            Release(_live[^1]);
            _live.RemoveAt(_live.Count - 1);
        }
    }

    private Vector2 PositionOf(int index)
    {
        var line = index / PerLine;
        var slot = index % PerLine;
        return IsVerticalLayout
            ? new Vector2(padding.left + slot * (cellSize.X + spacing.X), -(padding.top + line * LineStep))
            : new Vector2(padding.left + line * LineStep, -(padding.top + slot * (cellSize.Y + spacing.Y)));
    }

    private float LineStart(int line) => PaddingStart + line * LineStep;

    private float OffsetOfIndex(int index)
    {
        var clamped = Math.Clamp(index, 0, Math.Max(0, totalCount - 1));
        return Math.Clamp(LineStart(clamped / PerLine), 0f, MaxScroll);
    }

    // A line spans [start, start + cell length); these give the lines that reach into a given point range.
    private int FirstLineTouching(float from)
    {
        var step = LineStep;
        if (step <= 0f || LineCount == 0)
        {
            return 0;
        }

        var line = (int)MathF.Floor((from - PaddingStart - CellLength) / step) + 1;
        return Math.Clamp(line, 0, LineCount - 1);
    }

    private int LastLineTouching(float to)
    {
        var step = LineStep;
        if (step <= 0f || LineCount == 0)
        {
            return LineCount - 1;
        }

        var line = (int)MathF.Ceiling((to - PaddingStart) / step) - 1;
        return Math.Clamp(line, 0, LineCount - 1);
    }

    /// <summary>Anchors the content at the view's top left and sizes it to the whole list.</summary>
    private void PrepareContent()
    {
        if (content is null)
        {
            return;
        }

        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        var view = ViewRect.Rect;
        content.SizeDelta = IsVerticalLayout ? new Vector2(view.Width, ContentLength) : new Vector2(ContentLength, view.Height);
    }
}
