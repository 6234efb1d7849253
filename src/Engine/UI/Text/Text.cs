using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI.Effects;

namespace Embervale.Engine.UI;

/// <summary>
/// Draws text in its rectangle with a font (the default font when none is set), size, colour, alignment,
/// wrapping, line spacing and optional rich-text tags. Characters the font lacks come from its fallback fonts.
/// Its preferred size is the text's unwrapped width and its height wrapped at the current width. With a mesh
/// modifier beside it (a UI effect) the glyphs become textured quads of an atlas of its own, so the effect works on
/// text as it does on images; otherwise the backend draws the runs from the font.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    [SerializeField] private string _text = string.Empty;
    [SerializeField] private Font? _font;
    [SerializeField] private int _fontSize = 14;
    [SerializeField] private FontStyle _fontStyle;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _supportRichText = true;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;

    private TextLayout? _layout;
    private RectF _layoutRect;
    private List<TextSpan>? _spans;
    private TextGlyphAtlas? _glyphs;
    private bool _drawsGlyphs;

    /// <summary>The text shown (rich-text tags included).</summary>
    public string Value
    {
        get => _text;
        set => SetLayoutProperty(ref _text, value ?? string.Empty);
    }

    public Font Font
    {
        get => _font ?? Font.Default;
        set => SetLayoutProperty(ref _font, value);
    }

    public int FontSize
    {
        get => _fontSize;
        set => SetLayoutProperty(ref _fontSize, Math.Max(1, value));
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => SetLayoutProperty(ref _fontStyle, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => SetLayoutProperty(ref _alignment, value);
    }

    /// <summary>Line height as a multiple of the font's own line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetLayoutProperty(ref _lineSpacing, value);
    }

    public bool SupportRichText
    {
        get => _supportRichText;
        set => SetLayoutProperty(ref _supportRichText, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => SetLayoutProperty(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => SetLayoutProperty(ref _verticalOverflow, value);
    }

    public float MinWidth => 0f;

    public float PreferredWidth => Layout(new RectF(0, 0, float.PositiveInfinity, float.PositiveInfinity), wrap: false, truncate: false).Width;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight
    {
        get
        {
            var r = RectTransform.Rect;
            return Layout(new RectF(0, 0, r.Width, float.PositiveInfinity), _horizontalOverflow == HorizontalWrapMode.Wrap, truncate: false).Height;
        }
    }

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    /// <summary>The layout as drawn (in the rectangle's local space).</summary>
    public TextLayout CurrentLayout
    {
        get
        {
            var rect = RectTransform.Rect;
            if (_layout is null || _layoutRect != rect)
            {
                _layout = Layout(rect, _horizontalOverflow == HorizontalWrapMode.Wrap, _verticalOverflow == VerticalWrapMode.Truncate);
                _layoutRect = rect;
            }

            return _layout;
        }
    }

    /// <summary>The text without rich-text tags.</summary>
    public string VisibleText => string.Concat(Spans().Select(s => s.Text));

    /// <summary>The glyph atlas while an effect draws the text as quads; white otherwise.</summary>
    public override Texture2D? MainTexture => _drawsGlyphs && _glyphs?.Texture is { } atlas ? atlas : Texture2D.White;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var tint = Tint;
        var layout = CurrentLayout;
        _drawsGlyphs = UIMeshEffects.HasMeshModifier(this);
        if (_drawsGlyphs)
        {
            _glyphs ??= new TextGlyphAtlas(Name);
            _glyphs.Prepare(layout);
        }
        else
        {
            // The atlas is only for effects; without one it would just hold on to its texture.
            _glyphs = null;
        }

        foreach (var line in layout.Lines)
        {
            foreach (var run in line.Runs)
            {
                if (_drawsGlyphs)
                {
                    _glyphs!.AddQuads(mesh, run with { Color = run.Color * tint });
                }
                else
                {
                    mesh.AddText(run with { Color = run.Color * tint });
                }
            }
        }
    }

    private TextLayout Layout(RectF rect, bool wrap, bool truncate)
        => TextLayout.Build(Spans(), Font, _fontSize, rect, _alignment, _lineSpacing, wrap, truncate);

    private List<TextSpan> Spans()
        => _spans ??= RichText.Parse(_text, Color, _fontSize, _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic, _supportRichText);

    private void SetLayoutProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Invalidate();
        SetLayoutDirty();
    }

    private void Invalidate()
    {
        _layout = null;
        _spans = null;
    }

    protected override void OnColorChanged() => Invalidate();
}
