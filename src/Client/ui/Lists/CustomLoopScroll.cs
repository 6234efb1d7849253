/*
 * Serves a recycling list view as both its cell source and its data source, passing the work on to
 * a pool and two Lua functions. Initialize must come first, since it creates the pool, registers
 * with the view and looks up the functions. GetObject then takes a cell and records its binding in
 * _object2LuaMap, where ProvideData and ReturnObject find it by transform. Clear drops all of
 * this, after which Initialize is needed again.
 */
using System.Numerics;
using Common;
using Embervale.Engine;
using Embervale.Engine.UI;
using LuaManager;

/// <summary>
/// Bridges a recycling list view to a Lua table: cells come from one pool, the script fills a cell
/// (<c>ProvideData(owner, cell, index)</c>) and resets it when it goes back (<c>ResetData(owner, cell)</c>).
/// A cell's Lua table is made once, the first time its behaviour is asked, and only recorded again when the
/// cell is taken again.
/// </summary>
public class CustomLoopScroll : Behaviour, IListCellSource, IListDataSource
{
    public Transform? poolRoot;
    public RecyclingListView? scrollRect;
    public bool clearContentOnAwake;

    /// <summary>
    /// Holds the cells handed out and not yet returned, keyed by transform.
    /// </summary>
    private readonly Dictionary<Transform, LoopCellBinding> _object2LuaMap = new();
    private readonly LoopCellLabels _labels = new();
    private Pooler? _pooler;
    private LuaTable? _luaTable;
    private LuaFunctionHandle? _provideDataFn;
    private LuaFunctionHandle? _resetDataFn;
    private bool _worldPositionStay;
    /// <summary>
    /// Item count of a refresh asked for while inactive; -1 means none is waiting.
    /// </summary>
    private int _requestedRefillAmt = -1;

    public RecyclingListView? Controller => scrollRect;

    /// <summary>
    /// Builds a new dictionary on each read, so hold on to the result rather than reading it in a
    /// loop.
    /// </summary>
    public IReadOnlyDictionary<Transform, LuaTable?> Items => _object2LuaMap.ToDictionary(p => p.Key, p => p.Value.Table);

    public bool WorldPositionStay
    {
        get => _worldPositionStay;
        set => _worldPositionStay = value;
    }

    internal int RequestedRefillAmount => _requestedRefillAmt;

    internal int LiveCellCount => _object2LuaMap.Count;

    public void Initialize(EngineObject cellTemplate, LuaTable? luaTable)
    {
        if (!RequireView())
        {
            return;
        }

        _pooler = new Pooler(poolRoot ?? Transform, cellTemplate);
        scrollRect!.CellSource = this;
        scrollRect.DataSource = this;
        GetLuaFunctions(luaTable);
    }

    public void Refresh(int amount, bool refill)
    {
        // An inactive list only notes the amount, and the latest call wins: Refresh(20, true) then
        // Refresh(35, true) while hidden become one Refresh(35, false) in OnEnable.
        if (!SceneObject.ActiveInHierarchy)
        {
            _requestedRefillAmt = amount;
            return;
        }

        _requestedRefillAmt = -1;
        if (!RequireView())
        {
            return;
        }

        scrollRect!.TotalCount = amount;
        if (refill)
        {
            scrollRect.RefillCells();
        }
        else
        {
            scrollRect.RefreshCells();
        }
    }

    /// <summary>
    /// The index plays no part in the choice, as all cells share one template and cell type 0.
    /// Returns null until Initialize has made the pool.
    /// </summary>
    public Transform? GetObject(int index)
    {
        if (_pooler is null)
        {
            return null;
        }

        var obj = _pooler.Get(Vector3.Zero, null, _worldPositionStay, out _);
        return Bind(obj, 0);
    }

    public void ReturnObject(Transform trans)
    {
        // Removing the entry also tests ownership: a transform not handed out here, or returned
        // twice, is logged and never reaches the script or the pool.
        if (!_object2LuaMap.Remove(trans, out var cell))
        {
            LogUtil.Instance.Error("Lua Behavior not found in LuaLoopScroll ReturnObject", "white");
            return;
        }

        // The script resets the cell before the pool gets it back, so it still works on a cell
        // nobody else can take.
        CallReset(cell);
        _pooler?.Free(trans.SceneObject);
    }

    public void ProvideData(Transform trans, int idx)
    {
        if (!_object2LuaMap.TryGetValue(trans, out var cell))
        {
            LogUtil.Instance.Error("Lua Behavior not found in LuaLoopScroll ProvideData", "white");
            return;
        }

        // A failing script is logged under the cell's module by the call itself; the cell stays as it was.
        _provideDataFn?.Invoke(cell.ProvideLabel, _luaTable, cell.Table, idx);
    }

    public void ScrollToCell(int index, float speed) => scrollRect?.ScrollToCell(index, speed);

    /// <summary>
    /// Gives -1 when no view is set.
    /// </summary>
    public int GetFirstItem() => scrollRect?.GetFirstItem(out _) ?? -1;

    public int GetLastItem() => scrollRect?.GetLastItem(out _) ?? -1;

    public void SetNormalizedPosition(float position, bool isVertical)
    {
        if (scrollRect is null || float.IsNaN(position))
        {
            return;
        }

        if (isVertical)
        {
            scrollRect.VerticalNormalizedPosition = position;
        }
        else
        {
            scrollRect.HorizontalNormalizedPosition = position;
        }
    }

    public void Clear()
    {
        // The view is cleared first because any cell it returns meanwhile needs the map, the reset
        // function and the pool, which are dropped below.
        scrollRect?.ClearCells();
        _object2LuaMap.Clear();
        _luaTable = null;
        _provideDataFn = null;
        _resetDataFn = null;
        ClearPool();
    }

    internal void ClearPool()
    {
        _pooler?.Dispose();
        // With the pool gone, GetObject yields null and ReturnObject still resets a known cell but
        // frees nothing.
        _pooler = null;
    }

    protected override void Awake()
    {
        if (clearContentOnAwake && scrollRect?.content is { } content)
        {
            content.RemoveAllChildren();
        }
    }

    protected override void OnEnable()
    {
        if (_requestedRefillAmt != -1)
        {
            // A refresh asked for while hidden redraws in place; it never refills.
            Refresh(_requestedRefillAmt, false);
        }
    }

    protected override void OnDestroy() => Clear();

    private void GetLuaFunctions(LuaTable? luaTable)
    {
        _luaTable = luaTable;
        // A missing table, or an entry that is not a function, leaves null here, and the later
        // calls are then skipped without an error.
        _provideDataFn = luaTable?.Get("ProvideData") as LuaFunctionHandle;
        _resetDataFn = luaTable?.Get("ResetData") as LuaFunctionHandle;
    }

    private Transform? Bind(SceneObject obj, int cellType)
    {
        var trans = obj.Transform;
        // A transform still recorded keeps its binding. ReturnObject removes the entry, so a
        // pooled cell taken again passes through LoopCells.Bind once more.
        if (_object2LuaMap.ContainsKey(trans))
        {
            return trans;
        }

        _object2LuaMap[trans] = LoopCells.Bind(obj, cellType, Name, _labels);
        return trans;
    }

    private void CallReset(LoopCellBinding cell) => _resetDataFn?.Invoke(cell.ResetLabel, _luaTable, cell.Table);

    private bool RequireView() => LoopCells.RequireView(scrollRect, this);
}
