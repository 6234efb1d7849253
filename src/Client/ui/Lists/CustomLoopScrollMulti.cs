/*
 * Feeds a recycling list view from a Lua table, taking cells from one pool per template.
 * Initialize registers this object as the view's cell and data source; once Refresh has set the
 * count, the view gets, fills and gives back cells through GetObject, ProvideData and
 * ReturnObject. The map from transform to binding ties these together: GetObject stores a cell's
 * Lua table and pool index, ProvideData reads the table, and ReturnObject removes the entry and
 * uses the index to free the cell into its own pool. Initialize has to run before Refresh, since
 * without pools GetObject yields null.
 */
using System.Globalization;
using System.Numerics;
using Common;
using Embervale.Engine;
using Embervale.Engine.UI;
using LuaManager;

/// <summary>
/// A recycling list bridge with several cell templates: the script's <c>GetCellType(owner, index)</c> names the
/// 0-based template for each entry, and each template has its own pool.
/// </summary>
public class CustomLoopScrollMulti : Behaviour, IListCellSource, IListDataSource
{
    public Transform? poolRoot;
    public RecyclingListView? scrollRect;
    public bool clearContentOnAwake;

    private readonly Dictionary<Transform, LoopCellBinding> _object2LuaMap = new();
    private readonly LoopCellLabels _labels = new();
    private List<Pooler>? _poolerList;
    private LuaTable? _luaTable;
    private LuaFunctionHandle? _provideDataFn;
    private LuaFunctionHandle? _resetDataFn;
    private LuaFunctionHandle? _getCellTypeFn;
    private bool _worldPositionStay;
    /// <summary>
    /// -1 means nothing is waiting; 0 is a real request, for an empty list.
    /// </summary>
    private int _requestedRefillAmt = -1;

    public RecyclingListView? Controller => scrollRect;

    /// <summary>
    /// Builds a new dictionary on each read, so a caller holds a snapshot that later cell changes
    /// don't touch.
    /// </summary>
    public IReadOnlyDictionary<Transform, (LuaTable? Table, int CellType)> Items =>
        _object2LuaMap.ToDictionary(p => p.Key, p => (p.Value.Table, p.Value.CellType));

    public bool WorldPositionStay
    {
        get => _worldPositionStay;
        set => _worldPositionStay = value;
    }

    internal int PoolCount => _poolerList?.Count ?? 0;

    public void Initialize(IEnumerable<EngineObject> cellTemplates, LuaTable? luaTable)
    {
        if (!LoopCells.RequireView(scrollRect, this))
        {
            return;
        }

        var root = poolRoot ?? Transform;
        // Order matters: a template's position in this list is the number GetCellType must return
        // for it.
        _poolerList = cellTemplates.Select(t => new Pooler(root, t)).ToList();
        scrollRect!.CellSource = this;
        scrollRect.DataSource = this;
        _luaTable = luaTable;
        // A missing or non-function entry becomes null here, and later calls through it are
        // skipped.
        _provideDataFn = luaTable?.Get("ProvideData") as LuaFunctionHandle;
        _resetDataFn = luaTable?.Get("ResetData") as LuaFunctionHandle;
        _getCellTypeFn = luaTable?.Get("GetCellType") as LuaFunctionHandle;
    }

    public void Refresh(int amount, bool refill)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            // Just the amount is kept; OnEnable replays it with refill false, so the postponed
            // update goes through RefreshCells.
            _requestedRefillAmt = amount;
            return;
        }

        _requestedRefillAmt = -1;
        if (!LoopCells.RequireView(scrollRect, this))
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

    /// <exception cref="ArgumentOutOfRangeException">the script named a cell type outside the template list</exception>
    public Transform? GetObject(int index)
    {
        if (_poolerList is null)
        {
            return null;
        }

        var result = _getCellTypeFn?.Call("CustomLoopScrollMulti.GetCellType", _luaTable, index);
        // With no GetCellType function, or a nil result, template 0 is used, so a script with one
        // template can leave the function out.
        var cellType = result is null ? 0 : Convert.ToInt32(result, CultureInfo.InvariantCulture);
        if (cellType < 0 || cellType >= _poolerList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), cellType, $"GetCellType gave cell type {cellType} for entry {index}; there are {_poolerList.Count} templates.");
        }

        var obj = _poolerList[cellType].Get(Vector3.Zero, null, _worldPositionStay, out _);
        var trans = obj.Transform;
        // ReturnObject removes the binding, so a reused cell is bound afresh here; one still in
        // the map keeps its table.
        if (!_object2LuaMap.ContainsKey(trans))
        {
            _object2LuaMap[trans] = LoopCells.Bind(obj, cellType, Name, _labels);
        }

        return trans;
    }

    public void ReturnObject(Transform trans)
    {
        if (!_object2LuaMap.Remove(trans, out var cell))
        {
            LogUtil.Instance.Error("Lua Behavior not found in LuaLoopScroll ReturnObject", "white");
            return;
        }

        // The script resets the cell while it is still out of the pool; freeing it first would
        // hand it over with its old data.
        _resetDataFn?.Invoke(cell.ResetLabel, _luaTable, cell.Table);
        if (_poolerList is not null && cell.CellType < _poolerList.Count)
        {
            _poolerList[cell.CellType].Free(trans.SceneObject);
        }
    }

    public void ProvideData(Transform trans, int idx)
    {
        if (!_object2LuaMap.TryGetValue(trans, out var cell))
        {
            LogUtil.Instance.Error("Lua Behavior not found in LuaLoopScroll ProvideData", "white");
            return;
        }

        _provideDataFn?.Invoke(cell.ProvideLabel, _luaTable, cell.Table, idx);
    }

    public void ScrollToCell(int index, float speed) => scrollRect?.ScrollToCell(index, speed);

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
        // Goes first, so a cell the view hands back through ReturnObject still finds its binding,
        // the reset function and its pool.
        scrollRect?.ClearCells();
        _object2LuaMap.Clear();
        _luaTable = null;
        _provideDataFn = null;
        _resetDataFn = null;
        _getCellTypeFn = null;
        ClearPool();
    }

    internal void ClearPool()
    {
        if (_poolerList is null)
        {
            return;
        }

        foreach (var pooler in _poolerList)
        {
            pooler.Dispose();
        }

        _poolerList.Clear();
        _poolerList = null;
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
        // Runs the update that Refresh put off while inactive; Refresh itself sets the request
        // back to -1.
        if (_requestedRefillAmt != -1)
        {
            Refresh(_requestedRefillAmt, false);
        }
    }

    protected override void OnDestroy() => Clear();
}
