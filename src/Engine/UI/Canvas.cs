using System.Numerics;
using System.Runtime.InteropServices;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI.Effects;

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
        // Between walks _subscribed holds the rectangles this canvas listens to and _visited is empty; swapping
        // here as well would forget them and subscribe every rectangle once more on every rebuild.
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
        // By index here and below: a foreach over the read-only lists boxes an enumerator per node per rebuild.
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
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

        for (var i = 0; i < t.ChildCount; i++)
        {
            WalkNode(t.GetChild(i), alpha, interactable, blocks);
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
        if (g.Mesh.HasEffectVertices && ShaderFor(g) is { } shader)
        {
            AddEffectQuads(g, item.Alpha, clip, texture, shader);
        }
        else
        {
            AddQuads(g, item.Alpha, clip, texture);
        }

        AddTextRuns(g, item.Alpha);
    }

    private void AddQuads(Graphic g, float alpha, RectF? clip, Texture2D texture)
    {
        var quads = g.Mesh.Quads;
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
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
                Color = q.Color with { A = q.Color.A * alpha },
            });
        }
    }

    /// <summary>
    /// The quads as the mesh modifiers left them, with the effect material: each corner's texture coordinate is the
    /// first channel's two used components (the last two are always zero) and the extra channel rides beside it.
    /// </summary>
    private void AddEffectQuads(Graphic g, float alpha, RectF? clip, Texture2D texture, UIShaderVariant shader)
    {
        var vertices = g.Mesh.EffectVertices;
        var material = g.MaterialForRendering;
        for (var i = 0; i + 3 < vertices.Count; i += 4)
        {
            var v0 = vertices[i];
            var v1 = vertices[i + 1];
            var v2 = vertices[i + 2];
            var v3 = vertices[i + 3];
            var p0 = new Vector2(v0.Position.X, v0.Position.Y);
            var p1 = new Vector2(v1.Position.X, v1.Position.Y);
            var p2 = new Vector2(v2.Position.X, v2.Position.Y);
            var p3 = new Vector2(v3.Position.X, v3.Position.Y);
            var sameColor = v0.Color == v1.Color && v0.Color == v2.Color && v0.Color == v3.Color;
            if ((sameColor && v0.Color.A <= 0f) || (clip is { } c && !c.Overlaps(RectF.FromMinMax(Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3)), Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3))))))
            {
                continue;
            }

            _commands.Add(new UIDrawCommand
            {
                Kind = UIDrawCommandKind.Quad,
                Texture = texture,
                P0 = p0, P1 = p1, P2 = p2, P3 = p3,
                Uv0 = new Vector2(v0.Uv0.X, v0.Uv0.Y), Uv1 = new Vector2(v1.Uv0.X, v1.Uv0.Y),
                Uv2 = new Vector2(v2.Uv0.X, v2.Uv0.Y), Uv3 = new Vector2(v3.Uv0.X, v3.Uv0.Y),
                Color = sameColor ? v0.Color with { A = v0.Color.A * alpha } : new Color(1f, 1f, 1f, alpha),
                CornerColors = sameColor ? null : [v0.Color, v1.Color, v2.Color, v3.Color],
                CornerExtras = [v0.Uv1, v1.Uv1, v2.Uv1, v3.Uv1],
                Material = material,
                Shader = shader,
            });
        }
    }

    private UIShaderVariant? ShaderFor(Graphic g)
        => Runtime?.GetOrAddSystem<UIShaderLibrary>().Resolve(g.MaterialForRendering, $"{g.GetType().Name} on \"{g.Name}\"");

    private void AddTextRuns(Graphic g, float alpha)
    {
        var runs = g.Mesh.TextRuns;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.Color.A <= 0f)
            {
                continue;
            }

            var color = run.Color with { A = run.Color.A * alpha };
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
