/*
 * Keeps a window of entry numbers in step with a few panels sliding inside a scroll view.
 * Initialize supplies the template and Lua table, then Refresh builds the panels, sets the window
 * and lays them out. Entries then change in two ways: the paging methods shift the window by one
 * and recycle a panel directly, while scrolling reaches OnScrolling, which derives the window from
 * the nearest panel. Update picks a target after a drag and eases the content towards it. Both
 * ways rely on a panel's position following from its entry number and on sibling order matching
 * entry order.
 */
using System.Collections;
using System.Numerics;
using Common;
using Embervale.Engine;
using Embervale.Engine.Templates;
using Embervale.Engine.UI;
using LuaManager;

/// <summary>
/// A paging carousel over a data list of any length with a small pool of panels: the panel at the centre shows
/// the current entry, and when the window moves past the loaded panels the one falling off one end is moved to
/// the other end and refilled. The owner's Lua table fills panels (<c>ProvideData</c>) and hears of the selected
/// entry (<c>SelectData</c>). Entries are 1-based here; the scripts receive 0-based data indices.
/// </summary>
public partial class CustomLoopedScrollSnap : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public MovementType movementType = MovementType.Fixed;
    public MovementAxis movementAxis = MovementAxis.Horizontal;
    public bool automaticallyLayout = true;
    public SizeControl sizeControl = SizeControl.Fit;
    public Vector2 size = new(400, 250);
    public float automaticLayoutSpacing = 0.25f;
    public float leftMargin;
    public float rightMargin;
    public float topMargin;
    public float bottomMargin;
    public int startingPanel;
    public float minimumSwipeSpeed;
    public Button? previousButton;
    public Button? nextButton;
    public SnapTarget snapTarget = SnapTarget.Next;
    public float snappingSpeed = 10f;
    /// <summary>
    /// -1 lets snapping begin as soon as the drag ends; otherwise it waits until the content has
    /// slowed to this speed.
    /// </summary>
    public float thresholdSnappingSpeed = -1f;
    public bool hardSnap = true;
    public bool useUnscaledTime;
    public List<TransitionEffect> transitionEffects = new();
    public ScrollRect? scrollRect;

    public bool dragging;
    /// <summary>
    /// True while a target panel is chosen; a drag sets it to false, which makes Update look for a
    /// new target after the release.
    /// </summary>
    public bool selected = true;
    public bool pressing;
    /// <summary>
    /// Set while a paging slide runs, so OnScrolling doesn't count entries that the paging method
    /// has already counted.
    /// </summary>
    public bool manual;
    public float releaseSpeed;
    public Direction releaseDirection;
    public int poolOffset = 2;
    public int numOfPanels = -1;
    public int totalArraySize;
    /// <summary>
    /// The window of entries around the current one; its ends may lie outside the data. With 5
    /// panels and 20 entries it runs from -1 to 3 around entry 1 and from 18 to 22 around entry 20,
    /// and the extremes -1 and 22 are itemMin and itemMax.
    /// </summary>
    public int itemStartIndex;
    public int itemEndIndex;
    public int itemCurrentIndex;
    public int itemPreviousIndex;
    public int itemMin;
    public int itemMax;

    private readonly Dictionary<Transform, RectTransform> _rtMap = new();
    private readonly Dictionary<Transform, LuaTable?> _object2LuaMap = new();
    private readonly Action<Vector2> _onScrolling;
    private EngineObject? _poolPrefab;
    /// <summary>
    /// The panels at the two ends of the sibling order, the ones AddToBack and AddToFront take
    /// next.
    /// </summary>
    private RectTransform? _startItem;
    private RectTransform? _lastItem;
    private LuaTable? _luaTable;
    private LuaFunctionHandle? _provideDataFn;
    private LuaFunctionHandle? _selectDataFn;
    private ScrollRect? _subscribed;
    /// <summary>
    /// Measured once, -1 until then; later changes to size or viewport don't alter it.
    /// </summary>
    private int _poolSize = -1;
    private bool _warnedInert;

    public CustomLoopedScrollSnap() => _onScrolling = _ => OnScrolling();

    public int CurrentPanel { get; set; }

    public int TargetPanel { get; set; }

    public int NearestPanel { get; set; }

    public List<Toggle> Toggles { get; set; } = new();

    /// <summary>How many panels the viewport needs (one line's worth plus <see cref="poolOffset"/>), cached once known.</summary>
    public int NumberOfPanels
    {
        get
        {
            if (numOfPanels == -1)
            {
                numOfPanels = CalculatePoolSize();
            }

            return numOfPanels;
        }
    }

    public RectTransform? Content => View?.content;

    public RectTransform? Viewport => View?.ViewRect;

    private ScrollRect? View => scrollRect ??= GetComponent<ScrollRect>();

    private float Dt => useUnscaledTime ? (Runtime ?? EngineRuntime.Require("CustomLoopedScrollSnap")).Time.UnscaledDeltaTime : (Runtime ?? EngineRuntime.Require("CustomLoopedScrollSnap")).Time.DeltaTime;

    public void Initialize(EngineObject panelTemplate, LuaTable? luaTable)
    {
        _poolPrefab = panelTemplate;
        GetLuaFunctions(luaTable);
    }

    public void Refresh(int totalSize)
    {
        // A size below 1 returns before anything is cleared, so panels from an earlier call stay.
        if (totalSize < 1 || _poolPrefab is null || !RequireView())
        {
            return;
        }

        // Old panels go first, because the child positions used below must count the new ones
        // alone.
        ClearContainer();
        // The count the viewport needs stays known apart from the count built, so a list that grows after a
        // short one gets enough panels again.
        var p = PoolSize();
        totalArraySize = totalSize;
        numOfPanels = Math.Min(p, totalSize);
        var n = numOfPanels;
        var content = Content!;
        for (var i = 0; i < n; i++)
        {
            var panel = NewPanel(content);
            ProvideData(panel.Transform, i);
        }

        // With 5 panels the end is 3 and the start -1, which puts entry 1 in the middle. The
        // panels themselves hold entries 1 to 5, because there is nothing before the first.
        itemEndIndex = (int)MathF.Ceiling(n * 0.5f);
        itemCurrentIndex = itemPreviousIndex = 1;
        itemStartIndex = itemMin = itemEndIndex - n + 1;
        itemMax = itemEndIndex + totalArraySize - 1;
        _startItem = content.GetChild(0) as RectTransform;
        _lastItem = content.GetChild(n - 1) as RectTransform;
        // SelectData sends itemCurrentIndex - 1, so the indices must be set before this call.
        SelectData(content.GetChild(0));
        Setup();
    }

    public void GoToData(int index, bool instant)
    {
        if (instant)
        {
            GotoDataInstant(index);
        }
        else
        {
            StartSequence(GoToDataCoroutine(index));
        }
    }

    public void GoToPanel(int panelNumber, bool instant)
    {
        // This is a child position among the loaded panels, not an entry number; SnapToTargetPanel
        // ignores one out of range.
        TargetPanel = panelNumber;
        selected = true;
        if (instant)
        {
            SnapToTargetPanel(interpolate: false);
        }

        if (hardSnap && View is { } view)
        {
            view.inertia = false;
        }
    }

    public void GoToNextPanel()
    {
        // Paging stops at the last entry; the rest of the method still runs and reports the
        // current entry again.
        if (itemEndIndex + 1 <= itemMax)
        {
            itemStartIndex++;
            itemEndIndex++;
            // With 5 panels and 20 entries, going from entry 2 to 3 gives window 1 to 5, which is
            // loaded already; going from 3 to 4 gives 2 to 6, so the panel of entry 1 is reused
            // for 6.
            if (itemStartIndex >= 2 && itemEndIndex <= totalArraySize)
            {
                AddToBack(itemEndIndex);
            }

            itemPreviousIndex = itemCurrentIndex;
            itemCurrentIndex++;
        }

        // Measured after the recycling, because that shifts child positions while the content
        // stays put; the panel one further on is then the target.
        var nearest = DetermineNearestPanel();
        NearestPanel = nearest == NumberOfPanels - 1 ? nearest : nearest + 1;
        EndPaging();
    }

    public void GoToPreviousPanel()
    {
        if (itemStartIndex - 1 >= itemMin)
        {
            itemStartIndex--;
            itemEndIndex--;
            // The mirror case, again with 5 panels and 20 entries: leaving entry 18 for 17 gives
            // window 15 to 19, so the panel of entry 20 is reused for 15.
            if (itemStartIndex >= 1 && itemEndIndex < totalArraySize)
            {
                AddToFront(itemStartIndex);
            }

            itemPreviousIndex = itemCurrentIndex;
            itemCurrentIndex--;
        }

        var nearest = DetermineNearestPanel();
        NearestPanel = nearest == 0 ? 0 : nearest - 1;
        EndPaging();
    }

    public void AddToBack(int index)
    {
        if (_startItem is null || Content is not { } content)
        {
            return;
        }

        var panel = _startItem;
        // Sibling order has to match entry order, since the nearest and target panels are child
        // positions.
        panel.SetSiblingIndex(NumberOfPanels - 1);
        _lastItem = panel;
        // Entry numbers start at 1, positions and data indices at 0.
        panel.AnchoredPosition = GetPanelPosition(index - 1);
        ProvideData(panel, index - 1);
        // Read after the reorder, when the next panel in line has become child 0.
        _startItem = content.GetChild(0) as RectTransform;
    }

    public void AddToFront(int index)
    {
        if (_lastItem is null || Content is not { } content)
        {
            return;
        }

        var panel = _lastItem;
        panel.SetSiblingIndex(0);
        _startItem = panel;
        panel.AnchoredPosition = GetPanelPosition(index - 1);
        ProvideData(panel, index - 1);
        _lastItem = content.GetChild(NumberOfPanels - 1) as RectTransform;
    }

    public void ProvideData(Transform trans, int index)
    {
        // A panel without a Lua behaviour is in the map with a null table, so this branch is for a
        // transform NewPanel didn't make or one already cleared.
        if (!_object2LuaMap.TryGetValue(trans, out var panel))
        {
            LogUtil.Instance.Error("Lua Behavior not found in CustomScrollSnap ProvideData", "white");
            return;
        }

        _provideDataFn?.Invoke("CustomLoopedScrollSnap.ProvideData", _luaTable, panel, index);
    }

    public void SelectData(Transform trans)
    {
        if (!_object2LuaMap.TryGetValue(trans, out var panel))
        {
            LogUtil.Instance.Error("Lua Behavior not found in CustomScrollSnap SelectData", "white");
            return;
        }

        _selectDataFn?.Invoke("CustomLoopedScrollSnap.SelectData", _luaTable, panel, itemCurrentIndex - 1);
    }

    public void Clear()
    {
        // Drops the Lua side only: panels and indices stay, and later fills and selections call
        // nothing until Initialize runs again.
        _luaTable = null;
        _provideDataFn = null;
        _selectDataFn = null;
    }

    public void OnPointerDown(PointerEventData eventData) => pressing = true;

    public void OnPointerUp(PointerEventData eventData) => pressing = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Inertia is switched off for the snap; a new drag needs it again so the content can glide
        // after release.
        if (hardSnap && View is { } view)
        {
            view.inertia = true;
        }

        dragging = true;
        selected = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        dragging = false;
        var velocity = View?.Velocity ?? Vector2.Zero;
        // The direction is that of the content's motion: a negative X means it moves left, towards
        // later entries. Zero velocity counts as Down or Left.
        releaseDirection = movementAxis == MovementAxis.Vertical
            ? velocity.Y > 0 ? Direction.Up : Direction.Down
            : velocity.X > 0 ? Direction.Right : Direction.Left;
        releaseSpeed = velocity.Length();
    }

    internal void ClearContainer()
    {
        _rtMap.Clear();
        _object2LuaMap.Clear();
        Content?.RemoveAllChildren();
    }

    protected override void Awake() => Subscribe();

    /// <summary>
    /// Tries again in case no scroll view was found in Awake; the check in Subscribe keeps it to
    /// one subscription.
    /// </summary>
    protected override void Start() => Subscribe();

    protected override void Update()
    {
        if (totalArraySize == 0 || Content is null)
        {
            return;
        }

        if (!selected && !dragging && (thresholdSnappingSpeed == -1f || (View?.Velocity.Length() ?? 0f) <= thresholdSnappingSpeed))
        {
            SelectTargetPanel();
        }

        // A held pointer pauses the snap, so the content doesn't slide away under it.
        if (selected && !dragging && !pressing)
        {
            SnapToTargetPanel(interpolate: true);
        }

        OnTransitionEffects();
    }

    protected override void OnDestroy()
    {
        _subscribed?.onValueChanged.RemoveListener(_onScrolling);
        Clear();
    }

    private void Subscribe()
    {
        if (_subscribed is null && View is { } view)
        {
            _subscribed = view;
            view.onValueChanged.AddListener(_onScrolling);
        }
    }

    private bool RequireView()
    {
        if (View?.content is not null)
        {
            return true;
        }

        if (!_warnedInert)
        {
            _warnedInert = true;
            LogUtil.Instance.Error($"CustomLoopedScrollSnap on \"{SceneObject.Name}\" needs a scroll view with a content rectangle; it stays inert.", "white");
        }

        return false;
    }

    private void GetLuaFunctions(LuaTable? luaTable)
    {
        if (luaTable is null)
        {
            EngineLog.Error("Empty Lua Table in Custom Scroll Snap");
            return;
        }

        _luaTable = luaTable;
        _provideDataFn = luaTable.Get("ProvideData") as LuaFunctionHandle;
        _selectDataFn = luaTable.Get("SelectData") as LuaFunctionHandle;
    }

    private SceneObject NewPanel(RectTransform content)
    {
        var panel = _poolPrefab switch
        {
            Template template => template.Instantiate(content),
            SceneObject prefab => SceneObject.Instantiate(prefab, content, false),
            _ => throw new InvalidOperationException("A looped scroll snap's panel template must be a template or a scene object."),
        };
        // The template may be kept inactive, so the copy is switched on explicitly.
        panel.SetActive(true);
        if (panel.RectTransform is { } rect)
        {
            _rtMap[panel.Transform] = rect;
        }

        var behaviour = panel.GetComponent<LuaBehaviour>();
        behaviour?.CreateSelfTable();
        _object2LuaMap[panel.Transform] = behaviour?.LuaSelfTable;
        return panel;
    }

    private int PoolSize()
    {
        if (_poolSize == -1)
        {
            _poolSize = CalculatePoolSize();
        }

        return _poolSize;
    }

    private int CalculatePoolSize()
    {
        var viewport = Viewport;
        var extent = viewport is null ? 0f : movementAxis == MovementAxis.Horizontal ? viewport.Rect.Width : viewport.Rect.Height;
        var s = movementAxis == MovementAxis.Horizontal ? size.X : size.Y;
        // Spacing is a fraction of the panel size: 400 with 0.25 gives a step of 500, so a
        // viewport 1600 wide holds 3, and a poolOffset of 2 makes the pool 5.
        var step = s + s * automaticLayoutSpacing;
        return (step > 0f ? (int)(extent / step) : 0) + poolOffset;
    }

    private void Setup()
    {
        var view = View!;
        var content = view.content!;
        view.horizontal = movementType == MovementType.Free || movementAxis == MovementAxis.Horizontal;
        view.vertical = movementType == MovementType.Free || movementAxis == MovementAxis.Vertical;
        // The layout below works from size, so it is settled first.
        if (sizeControl == SizeControl.Fit && SceneObject.RectTransform is { } own)
        {
            size = new Vector2(own.Rect.Width, own.Rect.Height);
        }

        if (movementType == MovementType.Fixed && automaticallyLayout)
        {
            for (var p = 0; p < NumberOfPanels && p < content.ChildCount; p++)
            {
                if (content.GetChild(p) is RectTransform panel)
                {
                    LayOut(panel, p);
                }
            }
        }

        if (movementType == MovementType.Free)
        {
            automaticallyLayout = false;
        }
        else if (automaticallyLayout)
        {
            var anchor = movementAxis == MovementAxis.Horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 0);
            // Anchoring the content at its left or bottom edge makes its position count from that
            // edge of the viewport, as CentredOn assumes.
            content.AnchorMin = content.AnchorMax = content.Pivot = anchor;
        }

        content.AnchoredPosition = CentredOn(content.GetChild(0) as RectTransform);
        CurrentPanel = TargetPanel = NearestPanel = startingPanel;
        if (previousButton is not null)
        {
            // Setup runs again with each successful Refresh; without the removal one click would
            // page several times. Listeners added elsewhere go too.
            previousButton.onClick.RemoveAllListeners();
            previousButton.onClick.AddListener(GoToPreviousPanel);
        }

        if (nextButton is not null)
        {
            nextButton.onClick.RemoveAllListeners();
            nextButton.onClick.AddListener(GoToNextPanel);
        }
    }

    private void LayOut(RectTransform panel, int p)
    {
        if (movementAxis == MovementAxis.Horizontal)
        {
            panel.AnchorMin = new Vector2(0, 0.5f);
            panel.AnchorMax = new Vector2(0, 1);
        }
        else
        {
            panel.AnchorMin = panel.AnchorMax = new Vector2(1, 0);
        }

        // Uneven margins move the pivot off the middle: width 400 with left 40 and right 0 gives
        // pivot x 0.45 and a panel 360 wide.
        panel.Pivot = new Vector2(0.5f + (rightMargin - leftMargin) / (2 * size.X), 0.5f + (topMargin - bottomMargin) / (2 * size.Y));
        panel.SizeDelta = new Vector2(size.X - leftMargin - rightMargin, size.Y - topMargin - bottomMargin);
        panel.AnchoredPosition = GetPanelPosition(p);
    }

    /// <summary>The content position that puts <paramref name="panel"/> at the viewport's centre along the paging axes.</summary>
    private Vector2 CentredOn(RectTransform? panel)
    {
        var a = panel?.AnchoredPosition ?? Vector2.Zero;
        var view = Viewport!.Rect;
        // Half of a horizontal viewport 1600 wide is 800, so a panel at 700 needs the content at
        // 100 to sit in the centre. An axis that doesn't page gets a half of 0.
        var hw = movementAxis == MovementAxis.Horizontal || movementType == MovementType.Free ? view.Width / 2f : 0f;
        var hh = movementAxis == MovementAxis.Vertical || movementType == MovementType.Free ? view.Height / 2f : 0f;
        return new Vector2(hw - a.X, hh - a.Y);
    }

    /// <summary>
    /// A step is the size plus its spacing: width 400 and spacing 0.25 put indices 0, 1 and 2 at
    /// 200, 700 and 1200. index is 0-based, one less than the entry number.
    /// </summary>
    private Vector2 GetPanelPosition(int index) => movementAxis == MovementAxis.Horizontal
        ? new Vector2(size.X / 2f + (automaticLayoutSpacing + 1f) * index * size.X, 0f)
        : new Vector2(0f, size.Y / 2f + size.Y * (automaticLayoutSpacing + 1f) * index);

    private Vector2 DisplacementFromCenter(int p)
    {
        var content = Content;
        if (content is null || p < 0 || p >= content.ChildCount || !_rtMap.TryGetValue(content.GetChild(p), out var panel))
        {
            return Vector2.Zero;
        }

        var view = Viewport!.Rect;
        var m = content.AnchorMin;
        // The anchor term turns the sum into a distance from the viewport's centre: a panel at
        // 700, content at 100, width 1600 and anchor 0 give 700 + 100 - 800 = 0. A positive X lies
        // right of the centre.
        return panel.AnchoredPosition + content.AnchoredPosition - new Vector2(view.Width * (0.5f - m.X), view.Height * (0.5f - m.Y));
    }

    private int DetermineNearestPanel()
    {
        var nearest = NearestPanel;
        var best = float.MaxValue;
        var count = Math.Min(NumberOfPanels, Content?.ChildCount ?? 0);
        for (var p = 0; p < count; p++)
        {
            var length = DisplacementFromCenter(p).Length();
            if (length < best)
            {
                best = length;
                nearest = p;
            }
        }

        NearestPanel = nearest;
        return nearest;
    }

    private int DetermineNearestPanelItemIndex()
    {
        var content = Content!;
        if (NearestPanel < 0 || NearestPanel >= content.ChildCount || content.GetChild(NearestPanel) is not RectTransform panel)
        {
            return itemCurrentIndex;
        }

        var horizontal = movementAxis == MovementAxis.Horizontal;
        var a = horizontal ? panel.AnchoredPosition.X : panel.AnchoredPosition.Y;
        var s = horizontal ? size.X : size.Y;
        var step = s * (1f + automaticLayoutSpacing);
        // Reverses GetPanelPosition: with size 400 and step 500, a panel at 700 gives (700 - 200)
        // / 500 = 1, so entry 2.
        return step > 0f ? (int)MathF.Ceiling((a - s / 2f) / step) + 1 : itemCurrentIndex;
    }

    /// <summary>
    /// With select false it answers whether the nearest entry changed; with select true it goes
    /// through even without a change, so the script hears of the entry the drag settled on.
    /// </summary>
    private bool GetNewIndexWhileScrolling(bool select)
    {
        DetermineNearestPanel();
        var k = DetermineNearestPanelItemIndex();
        if (k == itemCurrentIndex && !select)
        {
            return false;
        }

        itemPreviousIndex = itemCurrentIndex;
        itemCurrentIndex = k;
        var diff = itemCurrentIndex - itemPreviousIndex;
        itemStartIndex += diff;
        itemEndIndex += diff;
        if (select && Content is { } content && NearestPanel < content.ChildCount)
        {
            SelectData(content.GetChild(NearestPanel));
        }

        return true;
    }

    private void OnScrolling()
    {
        if (manual || totalArraySize == 0 || Content is null || !GetNewIndexWhileScrolling(false))
        {
            return;
        }

        var d = itemCurrentIndex - itemPreviousIndex;
        var looped = false;
        if (itemStartIndex >= 2 && itemEndIndex <= itemMax && d > 0)
        {
            // A fast scroll can pass several entries in one event. Going from entry 3 to 5 with 5
            // panels moves the window from 1-5 to 3-7, so 6 and 7 are filled in turn.
            for (var e = itemEndIndex - d + 1; e <= itemEndIndex; e++)
            {
                if (e <= totalArraySize)
                {
                    AddToBack(e);
                }
            }

            looped = true;
        }
        else if (itemStartIndex >= itemMin && itemEndIndex < totalArraySize && d < 0)
        {
            // Counts down so that each panel lands in front of the one before it: from entry 10 to
            // 8 the window goes from 8-12 to 6-10, and 7 is added first, then 6.
            for (var e = itemStartIndex + Math.Abs(d) - 1; e >= itemStartIndex; e--)
            {
                if (e >= 1)
                {
                    AddToFront(e);
                }
            }

            looped = true;
        }

        if (looped)
        {
            itemPreviousIndex = itemCurrentIndex;
        }
    }

    private void SelectTargetPanel()
    {
        DetermineNearestPanel();
        var d = DisplacementFromCenter(NearestPanel);
        if (snapTarget != SnapTarget.Nearest && releaseSpeed > minimumSwipeSpeed && TryPageByRelease(d))
        {
            return;
        }

        selected = true;
        TargetPanel = NearestPanel;
        if (hardSnap && View is { } view)
        {
            view.inertia = false;
        }

        GetNewIndexWhileScrolling(true);
    }

    /// <summary>The fast-release rules: whether the nearest panel's side of the centre sends the carousel a page on.</summary>
    private bool TryPageByRelease(Vector2 d)
    {
        // Next carries on in the direction of the swipe, Previous falls back. On a left release
        // with the nearest panel 60 left of the centre, Next pages forward. At 60 right, that
        // panel is already the one ahead, so Next answers null and the plain nearest snap takes
        // it, while Previous pages back.
        var forward = snapTarget == SnapTarget.Next;
        bool? next = releaseDirection switch
        {
            Direction.Up => forward ? (d.Y > 0 ? false : null) : (d.Y < 0 ? true : null),
            Direction.Down => forward ? (d.Y < 0 ? true : null) : (d.Y > 0 ? false : null),
            Direction.Left => forward ? (d.X < 0 ? true : null) : (d.X > 0 ? false : null),
            Direction.Right => forward ? (d.X > 0 ? false : null) : (d.X < 0 ? true : null),
            _ => null,
        };
        if (next is null)
        {
            return false;
        }

        if (next.Value)
        {
            GoToNextPanel();
        }
        else
        {
            GoToPreviousPanel();
        }

        return true;
    }

    private void SnapToTargetPanel(bool interpolate)
    {
        var content = Content;
        if (content is null || TargetPanel < 0 || TargetPanel >= content.ChildCount)
        {
            return;
        }

        var goal = CentredOn(content.GetChild(TargetPanel) as RectTransform);
        if (interpolate)
        {
            // Covers a share of the remaining distance each frame, so the slide slows near the
            // goal: 0.02 seconds at speed 10 gives a fifth. The clamp stops a long frame from
            // overshooting.
            content.AnchoredPosition = Vector2.Lerp(content.AnchoredPosition, goal, Math.Clamp(Dt * snappingSpeed, 0f, 1f));
            if (Vector2.Distance(content.AnchoredPosition, goal) < 0.5f)
            {
                manual = false;
            }
        }
        else
        {
            content.AnchoredPosition = goal;
            manual = false;
        }

        // CurrentPanel changes before the slide ends, once the target is within a tenth of the
        // viewport's width, 160 for 1600.
        if (CurrentPanel != TargetPanel && DisplacementFromCenter(TargetPanel).Length() < Viewport!.Rect.Width / 10f)
        {
            CurrentPanel = TargetPanel;
        }
    }

    private void EndPaging()
    {
        TargetPanel = NearestPanel;
        selected = true;
        if (hardSnap && View is { } view)
        {
            view.inertia = false;
        }

        if (Content is { } content && NearestPanel >= 0 && NearestPanel < content.ChildCount)
        {
            SelectData(content.GetChild(NearestPanel));
        }

        // The slide that follows must not be counted by OnScrolling; SnapToTargetPanel clears this
        // on arrival.
        manual = true;
    }

    private void GotoDataInstant(int index)
    {
        if (Content is not { } content || totalArraySize == 0)
        {
            return;
        }

        // index is an entry number from 1 to totalArraySize; for one that no panel ends up
        // holding, nothing is centred or selected.
        itemCurrentIndex = itemPreviousIndex = index;
        var n = NumberOfPanels;
        itemStartIndex = Math.Max(index - n / 2, itemMin);
        itemEndIndex = itemStartIndex + n - 1;
        int first;
        // The window may hang over the ends of the data, but the panels may not. With 5 panels and
        // 20 entries, entry 1 has window -1 to 3 and loads from 1; entry 19 has 17 to 21 and loads
        // from 17 - 1 = 16.
        if (itemStartIndex <= 0)
        {
            first = 1;
        }
        else if (itemEndIndex > totalArraySize)
        {
            first = itemStartIndex + (totalArraySize - itemEndIndex);
        }
        else
        {
            first = itemStartIndex;
        }

        for (var k = 0; k < n && k < content.ChildCount; k++)
        {
            var e = first + k;
            if (content.GetChild(k) is not RectTransform child)
            {
                continue;
            }

            child.AnchoredPosition = GetPanelPosition(e - 1);
            ProvideData(child, e - 1);
            if (e == index)
            {
                CurrentPanel = TargetPanel = k;
                content.AnchoredPosition = CentredOn(child);
                SelectData(child);
            }
        }
    }

    private IEnumerator GoToDataCoroutine(int index)
    {
        // Pages one entry per 0.1 seconds, so going from 3 to 6 takes three waits. The number of
        // steps is fixed from the current entry when a loop starts.
        for (var i = itemCurrentIndex; i > index; i--)
        {
            yield return new WaitForSeconds(0.1f);
            GoToPreviousPanel();
        }

        for (var i = itemCurrentIndex; i < index; i++)
        {
            yield return new WaitForSeconds(0.1f);
            GoToNextPanel();
        }

        yield return null;
    }

    private void OnTransitionEffects()
    {
        var content = Content!;
        var count = Math.Min(NumberOfPanels, content.ChildCount);
        for (var p = 0; p < count; p++)
        {
            var d = DisplacementFromCenter(p);
            // Free movement has two axes, so it uses the plain distance; the others keep the sign,
            // which tells an effect on which side of the centre the panel is.
            var displacement = movementType == MovementType.Free ? d.Length() : movementAxis == MovementAxis.Horizontal ? d.X : d.Y;
            var panel = content.GetChild(p);
            foreach (var effect in transitionEffects)
            {
                ApplyEffect(panel, effect.label, effect.GetValue(displacement));
            }
        }
    }

    private static void ApplyEffect(Transform panel, string label, float v)
    {
        switch (label)
        {
            case "localPosition.z":
                panel.LocalPosition = panel.LocalPosition with { Z = v };
                break;
            case "localScale.x":
                // The depth scale goes to 0, not 1, as the effect always did.
                panel.LocalScale = new Vector3(v, panel.LocalScale.Y, 0f);
                break;
            case "localScale.y":
                panel.LocalScale = new Vector3(panel.LocalScale.X, v, 0f);
                break;
            case "localRotation.x":
            case "localRotation.y":
            case "localRotation.z":
                var e = panel.LocalEulerAngles;
                // The last letter picks the axis, and the other two angles keep their values.
                panel.LocalEulerAngles = label[^1] switch
                {
                    'x' => e with { X = v },
                    'y' => e with { Y = v },
                    _ => e with { Z = v },
                };
                break;
        }
    }
}
