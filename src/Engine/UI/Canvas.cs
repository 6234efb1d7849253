using System.Numerics;
using System.Runtime.InteropServices;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.UI;

/// <summary>
/// A screen-space UI root. On a root object it sizes its rectangle to the screen (divided by the scale factor of
/// a <see cref="CanvasScaler"/>) with the bottom-left corner at the screen's; nested canvases draw their subtree
/// on their own, by their own sort order. Each frame it does work only when something below it changed: then it
/// runs the dirty layout controllers, re-meshes the graphics whose rectangle, placement or look changed and
/// rebuilds its draw commands; otherwise it replays the previous ones.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] private int _sortingOrder;

    private readonly List<Item> _items = new();
    private readonly List<ILayoutController> _controllers = new();
    private readonly List<HitItem> _hitItems = new();
    private readonly List<UIDrawCommand> _commands = new();
    private readonly Stack<RectF> _clips = new();
    private HashSet<RectTransform> _subscribed = new();
    private HashSet<RectTransform> _visited = new();
    private readonly Action<RectTransform> _onLayoutChanged;
    private bool _dirty = true;
    private bool _rebuilding;
    private float _scaleFactor = 1f;

    public Canvas()
    {
        _onLayoutChanged = _ => MarkDirty();
    }

    /// <summary>Canvases draw lowest first; pointers hit the highest first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                UISystem.Existing?.SortOrderChanged();
            }
        }
    }

    /// <summary>The camera the game asks this canvas to render with; a screen-space canvas draws the same with or without one.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Screen pixels per canvas unit (set by a <see cref="CanvasScaler"/>; 1 without one).</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            value = value > 0 && float.IsFinite(value) ? value : 1f;
            if (_scaleFactor != value)
            {
                _scaleFactor = value;
                MarkDirty();
            }
        }
    }

    public RectTransform RectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException($"Canvas on \"{Name}\" needs a UI rectangle (create the object with rectTransform: true).");

    public bool IsRootCanvas => Transform.Parent is null;

    /// <summary>How many draw-command rebuilds this canvas has done (a frame without changes does none).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The draw commands of the last rebuild, in drawing order.</summary>
    public IReadOnlyList<UIDrawCommand> Commands => _commands;

    /// <summary>Graphics that can be hit, in drawing order, with what the groups and masks above them allow.</summary>
    internal IReadOnlyList<HitItem> HitItems => _hitItems;

    public void MarkDirty()
    {
        if (!_rebuilding)
        {
            _dirty = true;
        }
    }

    /// <summary>Rebuilds everything below on the next frame, as if all of it had changed.</summary>
    public void MarkAllDirty()
    {
        foreach (var item in _items)
        {
            item.Graphic?.SetVerticesDirty();
        }

        foreach (var controller in _controllers)
        {
            controller.MarkLayoutDirty();
        }

        MarkDirty();
    }

    /// <summary>Brings layout, meshes and commands up to date; does nothing when nothing changed.</summary>
    public void Rebuild()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        PlaceOnScreen();
        if (!_dirty && !AnyGraphicMoved())
        {
            return;
        }

        _rebuilding = true;
        try
        {
            _dirty = false;
            Walk();
            RunLayout();
            BuildCommands();
            RebuildCount++;
        }
        finally
        {
            _rebuilding = false;
        }
    }

    /// <summary>Adds this canvas's commands to <paramref name="list"/> (one block copy of the kept commands).</summary>
    public void AppendTo(UIDrawList list) => list.AddRange(CollectionsMarshal.AsSpan(_commands));

    protected override void OnEnable()
    {
        UISystem.Current.Register(this);
        MarkDirty();
    }

    protected override void OnDisable()
    {
        UISystem.Existing?.Unregister(this);
        _commands.Clear();
        _hitItems.Clear();
    }

    protected override void OnDestroy()
    {
        foreach (var rt in _subscribed)
        {
            rt.LayoutChanged -= _onLayoutChanged;
        }

        _subscribed.Clear();
    }

    private void PlaceOnScreen()
    {
        if (!IsRootCanvas)
        {
            return;
        }

        var screen = UISystem.Existing?.ScreenSize ?? UISystem.DefaultScreenSize;
        if (SceneObject.GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler)
        {
            ScaleFactor = scaler.ComputeScaleFactor(screen);
        }

        var rt = RectTransform;
        var scale = new Vector3(_scaleFactor, _scaleFactor, 1f);
        if (rt.LocalScale != scale)
        {
            rt.LocalScale = scale;
            MarkDirty();
        }

        if (rt.LocalRotation != Quaternion.Identity)
        {
            rt.LocalRotation = Quaternion.Identity;
        }

        rt.RootSize = screen / _scaleFactor;
        rt.AnchoredPosition = screen * rt.Pivot;
    }

    private bool AnyGraphicMoved()
    {
        // Scale and rotation changes do not touch layout versions; the placement check catches them.
        foreach (var item in _items)
        {
            if (item.Graphic is { } g && g.IsAlive() && g.NeedsMesh(g.RectTransform))
            {
                return true;
            }
        }

        return false;
    }

    private void Walk()
    {
        _items.Clear();
        _controllers.Clear();
        (_visited, _subscribed) = (_subscribed, _visited);
        _visited.Clear();
        WalkNode(Transform, 1f, true, true);
        foreach (var rt in _subscribed)
        {
            // Rectangles no longer below this canvas stop reporting to it.
            if (!_visited.Contains(rt))
            {
                rt.LayoutChanged -= _onLayoutChanged;
            }
        }

        _subscribed.Clear();
        (_visited, _subscribed) = (_subscribed, _visited);
    }

    private void WalkNode(Transform t, float alpha, bool interactable, bool blocks)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }

        if (t is RectTransform rt)
        {
            if (_visited.Add(rt) && !_subscribed.Contains(rt))
            {
                rt.LayoutChanged += _onLayoutChanged;
            }
        }

        Graphic? graphic = null;
        RectMask? mask = null;
        var controllersStart = _controllers.Count;
        foreach (var c in obj.Components)
        {
            switch (c)
            {
                case Canvas nested when nested != this && nested.IsActiveAndEnabled:
                    return;
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    if (group.IgnoreParentGroups)
                    {
                        alpha = group.Alpha;
                        interactable = group.Interactable;
                        blocks = group.BlocksRaycasts;
                    }
                    else
                    {
                        alpha *= group.Alpha;
                        interactable &= group.Interactable;
                        blocks &= group.BlocksRaycasts;
                    }

                    break;
                case RectMask { IsActiveAndEnabled: true } m:
                    mask = m;
                    break;
                case Graphic { IsActiveAndEnabled: true } g when graphic is null:
                    graphic = g;
                    break;
                case ILayoutController controller when c is Behaviour { IsActiveAndEnabled: true }:
                    _controllers.Add(controller);
                    break;
            }
        }

        if (_controllers.Count - controllersStart > 1)
        {
            _controllers.Sort(controllersStart, _controllers.Count - controllersStart, ControllerOrder);
        }

        if (mask is not null)
        {
            _items.Add(new Item(null, mask, alpha, blocks, ItemKind.PushClip));
        }

        if (graphic is not null)
        {
            graphic.Canvas = this;
            _items.Add(new Item(graphic, null, alpha, blocks, ItemKind.Graphic));
        }

        foreach (var child in t.Children)
        {
            WalkNode(child, alpha, interactable, blocks);
        }

        if (mask is not null)
        {
            _items.Add(new Item(null, mask, alpha, blocks, ItemKind.PopClip));
        }
    }

    private void RunLayout()
    {
        // Parents before children: a parent's layout sets the sizes its children lay out in.
        foreach (var controller in _controllers)
        {
            if (!controller.IsLayoutDirty)
            {
                continue;
            }

            try
            {
                controller.ApplyLayout();
            }
            catch (Exception ex)
            {
                // One broken layout must not keep the rest of the canvas from drawing.
                controller.MarkLayoutDirty();
                EngineLog.Exception(ex, $"Layout of {controller.GetType().Name} on canvas \"{Name}\"");
            }
        }
    }

    private void BuildCommands()
    {
        _commands.Clear();
        _hitItems.Clear();
        _clips.Clear();
        foreach (var item in _items)
        {
            switch (item.Kind)
            {
                case ItemKind.PushClip:
                    var rect = item.Mask!.ScreenRect;
                    if (_clips.Count > 0)
                    {
                        rect = RectTransformUtility.Intersect(rect, _clips.Peek());
                    }

                    _clips.Push(rect);
                    _commands.Add(new UIDrawCommand { Kind = UIDrawCommandKind.PushClip, Clip = rect });
                    break;
                case ItemKind.PopClip:
                    _clips.Pop();
                    _commands.Add(new UIDrawCommand { Kind = UIDrawCommandKind.PopClip });
                    break;
                default:
                    AddGraphic(item);
                    break;
            }
        }
    }

    private void AddGraphic(Item item)
    {
        var g = item.Graphic!;
        var rt = g.RectTransform;
        if (g.NeedsMesh(rt))
        {
            try
            {
                g.RebuildMesh();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"Building the mesh of {g.GetType().Name} on \"{g.Name}\"");
                return;
            }
        }

        RectF? clip = _clips.Count > 0 ? _clips.Peek() : null;
        _hitItems.Add(new HitItem(g, item.BlocksRaycasts, clip));
        if (item.Alpha <= 0f)
        {
            return;
        }

        var texture = g.MainTexture ?? Texture2D.White;
        foreach (var q in g.Mesh.Quads)
        {
            if (q.Color.A <= 0f || (clip is { } c && !c.Overlaps(q.Bounds)))
            {
                continue;
            }

            _commands.Add(new UIDrawCommand
            {
                Kind = UIDrawCommandKind.Quad,
                Texture = texture,
                P0 = q.P0, P1 = q.P1, P2 = q.P2, P3 = q.P3,
                Uv0 = q.Uv0, Uv1 = q.Uv1, Uv2 = q.Uv2, Uv3 = q.Uv3,
                Color = q.Color with { A = q.Color.A * item.Alpha },
            });
        }

        foreach (var run in g.Mesh.TextRuns)
        {
            if (run.Color.A <= 0f)
            {
                continue;
            }

            var color = run.Color with { A = run.Color.A * item.Alpha };
            _commands.Add(new UIDrawCommand { Kind = UIDrawCommandKind.Text, Font = run.Font, FontSize = run.Size, Origin = run.Origin, Color = color, Text = run.Text });
            if (run.Bold)
            {
                // Without a bold face, bold runs are drawn twice, a fraction of a pixel apart.
                var offset = new Vector2(MathF.Max(0.5f, run.Size / 28f), 0f);
                _commands.Add(new UIDrawCommand { Kind = UIDrawCommandKind.Text, Font = run.Font, FontSize = run.Size, Origin = run.Origin + offset, Color = color, Text = run.Text });
            }
        }
    }

    private static readonly IComparer<ILayoutController> ControllerOrder = Comparer<ILayoutController>.Create((a, b) => a.ControllerOrder.CompareTo(b.ControllerOrder));

    private enum ItemKind
    {
        Graphic,
        PushClip,
        PopClip,
    }

    private readonly record struct Item(Graphic? Graphic, RectMask? Mask, float Alpha, bool BlocksRaycasts, ItemKind Kind);

    internal readonly record struct HitItem(Graphic Graphic, bool BlocksRaycasts, RectF? Clip);
}
