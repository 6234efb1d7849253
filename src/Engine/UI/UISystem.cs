using System.Numerics;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.UI;

/// <summary>
/// The canvases of the running engine: before rendering it brings each one's layout and meshes up to date (only
/// canvases where something changed do any work), and the renderer asks it for the frame's UI draw list, canvases
/// by sort order. Created on first use, like the other engine services.
/// </summary>
public sealed class UISystem : IFrameSystem, IUIRenderSource, IRuntimeSystem
{
    public static readonly Vector2 DefaultScreenSize = new(1280, 720);

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private bool _orderDirty = true;

    /// <summary>The system of the running engine (created and registered on first use).</summary>
    public static UISystem Current => EngineRuntime.Require("The UI").GetOrAddSystem<UISystem>();

    /// <summary>The system when one exists for the running engine, without creating it.</summary>
    public static UISystem? Existing => EngineRuntime.Current?.GetSystem<UISystem>();

    /// <summary>Screen size in pixels the canvases fill; the renderer updates it each frame.</summary>
    public Vector2 ScreenSize { get; private set; } = DefaultScreenSize;

    /// <summary>Enabled canvases, lowest sort order first (drawing order; hit tests walk it backwards).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortIfNeeded();
            return _sorted;
        }
    }

    public int UIRenderOrder => 0;

    void IRuntimeSystem.Added(EngineRuntime runtime)
    {
        var screen = runtime.GetOrAddSystem<ScreenState>();
        ScreenSize = new Vector2(screen.Width, screen.Height);
        runtime.GetOrAddSystem<RenderLists>().RegisterUISource(this);

        // Canvases without pointer events are of little use: the event system comes with them.
        runtime.GetOrAddSystem<EventSystem>();
    }

    public void SetScreenSize(Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || size == ScreenSize)
        {
            return;
        }

        ScreenSize = size;
        foreach (var canvas in _canvases)
        {
            canvas.MarkDirty();
        }
    }

    void IFrameSystem.BeforeRender() => UpdateCanvases();

    /// <summary>Lays out and re-meshes what changed on every canvas.</summary>
    public void UpdateCanvases()
    {
        SortIfNeeded();
        for (var i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            try
            {
                canvas.Rebuild();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"Rebuilding canvas \"{canvas.Name}\"");
            }
        }
    }

    public void FillUIDrawList(UIDrawList list, int screenWidth, int screenHeight)
    {
        var size = new Vector2(screenWidth, screenHeight);
        if (size != ScreenSize && screenWidth > 0 && screenHeight > 0)
        {
            SetScreenSize(size);
            UpdateCanvases();
        }

        // Indexed: an enumerator over the read-only list would be allocated every frame.
        var canvases = Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            canvases[i].AppendTo(list);
        }
    }

    /// <summary>Builds the whole UI into a fresh list (tests, screenshots without a window).</summary>
    public UIDrawList BuildDrawList()
    {
        var list = new UIDrawList();
        UpdateCanvases();
        FillUIDrawList(list, (int)ScreenSize.X, (int)ScreenSize.Y);
        return list;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
            _orderDirty = true;
        }
    }

    internal void Unregister(Canvas canvas)
    {
        if (_canvases.Remove(canvas))
        {
            _orderDirty = true;
        }
    }

    internal void SortOrderChanged() => _orderDirty = true;

    private void SortIfNeeded()
    {
        if (!_orderDirty)
        {
            return;
        }

        _orderDirty = false;
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        // Stable: canvases with the same order keep the order they were enabled in.
        var indexed = _sorted.Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        _sorted.Clear();
        _sorted.AddRange(indexed);
    }
}
