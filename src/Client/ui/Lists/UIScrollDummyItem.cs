/*
 * Watches one entry's height against a fixed band of world heights and reports changes to a Lua
 * callback. Setup measures the band and subscribes to the scroll view; from then on a scroll event
 * runs CheckVisibility, which compares the entry's corners with the band and calls the script only
 * when the answer differs from the last one. Refresh asks for the same check at the end of the
 * frame. The real item is attached and detached through AddItem and RemoveItem.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.UI;
using LuaManager;

/// <summary>
/// A light placeholder for an entry of an ordinary vertical scroll view: it tells the script when it enters or
/// leaves the view's visible band (taken once, at setup), so the script can attach a real item only while it shows.
/// </summary>
public class UIScrollDummyItem : Behaviour
{
    public float paddingX;
    public float paddingY;
    public float worldYMin;
    public float worldYMax;

    private readonly WaitForEndOfFrame _endOfFrame = new();
    /// <summary>
    /// Held in a field because RemoveListener needs the same delegate that AddListener received.
    /// </summary>
    private readonly Action<Vector2> _onScroll;
    private RectTransform? _selfRect;
    private ScrollRect? _scrollRect;
    private LuaFunctionHandle? _onVisibilityChanged;
    private bool _lastVisible;
    private LuaTable? _storedData;
    private LuaBehaviour? _actualItem;
    private bool _refreshRequested;

    public UIScrollDummyItem() => _onScroll = _ => CheckVisibility();

    public LuaTable? Data => _storedData;

    public bool Visible => _lastVisible;

    public LuaTable? ItemLuaTable => _actualItem?.LuaSelfTable;

    public bool HasItem => _actualItem is not null;

    internal bool RefreshRequested => _refreshRequested;

    public void Setup(ScrollRect scrollRect, LuaFunctionHandle? onVisibilityChanged, LuaTable? data)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        scrollRect.ViewRect.GetWorldCorners(corners);
        // Corner 0 gives the lower edge and corner 2 the upper one; later moves of the viewport
        // don't change the band.
        worldYMin = corners[0].Y;
        worldYMax = corners[2].Y;
        _selfRect = SceneObject.RectTransform;
        _onVisibilityChanged = onVisibilityChanged;
        _storedData = data;
        // A repeated Setup drops the old subscription first, or one scroll event would run the
        // check twice.
        _scrollRect?.onValueChanged.RemoveListener(_onScroll);
        _scrollRect = scrollRect;
        scrollRect.onValueChanged.AddListener(_onScroll);
    }

    public void SetPadding(float x, float y)
    {
        paddingX = x;
        paddingY = y;
    }

    public void Refresh()
    {
        if (!IsActiveAndEnabled)
        {
            // Remembered until OnEnable, which clears the flag and calls Refresh again.
            _refreshRequested = true;
            return;
        }

        StartSequence(RefreshAfterFrame());
    }

    public void AddItem(LuaBehaviour item)
    {
        _actualItem = item;
        // The parent isn't set here, so zero is relative to whichever parent the item has at this
        // moment.
        item.Transform.LocalPosition = Vector3.Zero;
    }

    public LuaBehaviour? RemoveItem()
    {
        if (_actualItem is null)
        {
            LogUtil.Instance.Error("No Actual Item Attached To Dummy Item", "white");
            return null;
        }

        var item = _actualItem;
        _actualItem = null;
        return item;
    }

    /// <summary>Visible when at least one corner's height lies in the band widened by <see cref="paddingY"/>.</summary>
    public void CheckVisibility()
    {
        if (_selfRect is null)
        {
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        _selfRect.GetWorldCorners(corners);
        var visible = false;
        foreach (var c in corners)
        {
            // With a band of 0 to 100 and paddingY 20, a corner at 115 counts as visible and one
            // at 125 does not.
            if (c.Y >= worldYMin - paddingY && c.Y <= worldYMax + paddingY)
            {
                visible = true;
                break;
            }
        }

        if (visible == _lastVisible)
        {
            return;
        }

        // Stored before the call, so a script that triggers another check from its callback finds
        // no change and isn't called again.
        _lastVisible = visible;
        _onVisibilityChanged?.Call("UIScrollDummyItem.OnVisibilityChanged", this, visible, _storedData);
    }

    protected override void OnEnable()
    {
        if (_refreshRequested)
        {
            _refreshRequested = false;
            Refresh();
        }
    }

    protected override void OnDisable() => StopAllSequences();

    protected override void OnDestroy()
    {
        _scrollRect?.onValueChanged.RemoveListener(_onScroll);
        _scrollRect = null;
        _onVisibilityChanged = null;
        _storedData = null;
        _actualItem = null;
    }

    private System.Collections.IEnumerator RefreshAfterFrame()
    {
        yield return _endOfFrame;
        CheckVisibility();
    }
}
