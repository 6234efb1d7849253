using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.Tweening;
using Embervale.Engine.UI.Effects;

namespace Embervale.Engine.UI;

/// <summary>
/// Something a canvas draws in its rectangle: a colour, whether pointers can hit it, and a mesh that is rebuilt
/// only when the graphic, its rectangle or its placement changed. Alpha multiplies with the canvas groups above.
/// </summary>
public abstract class Graphic : Behaviour, IAlphaTarget, IColorTarget
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;
    [SerializeField] private Vector4 _raycastPadding;
    [SerializeField] private Material? _material;

    private readonly UIMesh _localMesh = new();
    private Color _tint = Color.White;
    private bool _meshDirty = true;
    private int _meshVersion = -1;
    private Matrix4x4 _meshMatrix;
    private Color _meshTint;
    private object? _tintTweenId;
    private Material _renderMaterial = Material.DefaultUI;
    private VertexHelper? _effectHelper;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                OnColorChanged();
                SetVerticesDirty();
            }
        }
    }

    public float Alpha
    {
        get => _color.A;
        set => Color = _color with { A = value };
    }

    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>Shrinks (positive) or grows (negative) the hit area: left, bottom, right, top.</summary>
    public Vector4 RaycastPadding
    {
        get => _raycastPadding;
        set => _raycastPadding = value;
    }

    /// <summary>The state tint a selectable applies on top of <see cref="Color"/>.</summary>
    public Color Tint => _tint;

    public RectTransform RectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on \"{Name}\" needs a UI rectangle (create the object with rectTransform: true).");

    /// <summary>The canvas that draws this graphic (set when the canvas last walked its tree).</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The texture the mesh samples (white for plain colour).</summary>
    public virtual Texture2D? MainTexture => Texture2D.White;

    /// <summary>The mesh in screen space as last built.</summary>
    public UIMesh Mesh { get; } = new();

    /// <summary>
    /// The material the graphic starts from: one of the widget's own (a text style, a grey-out), or the shared
    /// default UI material when none is set (setting null goes back to it).
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public Material Material
    {
        get => _material ?? Material.DefaultUI;
        set
        {
            if (!ReferenceEquals(_material, value))
            {
                _material = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The material the graphic draws with: <see cref="Material"/> after the material modifiers beside it, as of the last mesh rebuild.</summary>
    public Material MaterialForRendering => _renderMaterial;

    /// <summary>Asks for the mesh to be rebuilt before the next draw.</summary>
    public void SetVerticesDirty()
    {
        _meshDirty = true;
        FindCanvas()?.MarkDirty();
    }

    /// <summary>Same as <see cref="SetVerticesDirty"/>, and the layout around the graphic is recomputed too.</summary>
    public void SetLayoutDirty()
    {
        SetVerticesDirty();
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    public void SetAllDirty() => SetLayoutDirty();

    /// <summary>Moves the state tint to <paramref name="target"/> over <paramref name="duration"/> seconds (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true)
    {
        _tintTweenId ??= new object();
        if (EngineRuntime.Current is not null)
        {
            Tweens.Kill(_tintTweenId);
        }

        if (duration <= 0f || !IsActiveAndEnabled || EngineRuntime.Current is null)
        {
            SetTint(target);
            return;
        }

        Tweens.To(() => _tint, SetTint, target, duration).SetUpdate(ignoreTimeScale).SetId(_tintTweenId);
    }

    /// <summary>True when <paramref name="screenPoint"/> falls on this graphic (its rectangle, less the padding).</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, out var local))
        {
            return false;
        }

        var r = RectTransform.Rect;
        var p = _raycastPadding;
        return local.X >= r.XMin + p.X && local.X <= r.XMax - p.Z && local.Y >= r.YMin + p.Y && local.Y <= r.YMax - p.W;
    }

    /// <summary>Fills <paramref name="mesh"/> in the rectangle's local space (pivot at the origin).</summary>
    protected abstract void OnPopulateMesh(UIMesh mesh);

    /// <summary>Called when <see cref="Color"/> changed, before the mesh is marked dirty.</summary>
    protected virtual void OnColorChanged()
    {
    }

    /// <summary>The colour vertices get: the graphic's colour times the state tint.</summary>
    protected Color VertexColor => _color * _tint;

    protected override void OnEnable() => FindCanvas()?.MarkDirty();

    protected override void OnDisable()
    {
        Canvas?.MarkDirty();
        if (_tintTweenId is not null && EngineRuntime.Current is not null)
        {
            Tweens.Kill(_tintTweenId, complete: true);
        }
    }

    internal bool NeedsMesh(RectTransform rt)
        => _meshDirty || rt.LayoutVersion != _meshVersion || rt.LocalToWorld != _meshMatrix || _meshTint != _tint;

    /// <summary>Rebuilds the screen-space mesh now.</summary>
    internal void RebuildMesh()
    {
        var rt = RectTransform;
        _meshDirty = false;
        _meshVersion = rt.LayoutVersion;
        _meshMatrix = rt.LocalToWorld;
        _meshTint = _tint;
        _localMesh.Clear();
        OnPopulateMesh(_localMesh);
        UIMeshEffects.ModifyMesh(this, _localMesh, ref _effectHelper);
        _renderMaterial = UIMeshEffects.ModifyMaterial(this, Material);
        Mesh.SetTransformed(_localMesh, _meshMatrix, MathF.Abs(rt.LossyScale.Y));
    }

    private void SetTint(Color tint)
    {
        if (_tint != tint)
        {
            _tint = tint;
            SetVerticesDirty();
        }
    }

    private Canvas? FindCanvas()
    {
        if (Canvas is { } c && c.IsAlive() && Transform.IsChildOf(c.Transform))
        {
            return c;
        }

        Canvas = SceneObject.GetComponentInParent<Canvas>();
        return Canvas;
    }
}
