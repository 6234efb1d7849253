using System.Numerics;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.UI;

/// <summary>
/// Draws a sprite (or a plain colour without one) over its rectangle: stretched, nine-sliced by the sprite's
/// border, or filled by an amount from an origin (bar, column or pie).
/// </summary>
public class Image : Graphic, ILayoutElement
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private bool _fillCenter = true;
    [SerializeField] private FillMethod _fillMethod = FillMethod.Radial360;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private float _pixelsPerUnitMultiplier = 1f;
    [SerializeField] private string _spriteName = string.Empty;
    private int _spriteRequest;

    /// <summary>Where the current runtime's images find the sprites they name; null leaves named sprites unresolved.</summary>
    public static ISpriteSource? SpriteSource
    {
        get => EngineRuntime.Current?.GetSystem<ImageSprites>()?.Source;
        set => EngineRuntime.Require("Image.SpriteSource").GetOrAddSystem<ImageSprites>().Source = value;
    }

    /// <summary>The sprite drawn; setting it directly wins over a named sprite still on its way.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _spriteRequest++;
            SetLayoutProperty(ref _sprite, value);
        }
    }

    /// <summary>
    /// The sprite by name ("atlas#sprite" for the client's atlases), asked of <see cref="SpriteSource"/> when set and
    /// again when the image is enabled without a sprite; a later name wins over an answer still on its way.
    /// </summary>
    public string SpriteName
    {
        get => _spriteName;
        set
        {
            if (_spriteName == (value ?? string.Empty))
            {
                return;
            }

            _spriteName = value ?? string.Empty;
            RequestSprite();
        }
    }

    public ImageType Type
    {
        get => _type;
        set => SetProperty(ref _type, value);
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => SetProperty(ref _preserveAspect, value);
    }

    public bool FillCenter
    {
        get => _fillCenter;
        set => SetProperty(ref _fillCenter, value);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => SetProperty(ref _fillMethod, value);
    }

    /// <summary>The shown fraction of a filled image, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => SetProperty(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set => SetProperty(ref _fillClockwise, value);
    }

    /// <summary>Where a fill starts; its meaning depends on <see cref="FillMethod"/> (see <see cref="ImageGeometry.Filled"/>).</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => SetProperty(ref _fillOrigin, value);
    }

    /// <summary>Sprite pixels per rectangle unit for the nine-slice borders (2 draws the borders half as wide).</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set => SetProperty(ref _pixelsPerUnitMultiplier, MathF.Max(0.01f, value));
    }

    public override Texture2D? MainTexture => _sprite?.Texture ?? Texture2D.White;

    public bool HasBorder => _sprite?.HasBorder == true;

    public float MinWidth => _type == ImageType.Sliced && _sprite is { } s ? (s.Border.X + s.Border.Z) / _pixelsPerUnitMultiplier : 0f;

    public float PreferredWidth => _sprite is { } s ? s.Size.X / (_type == ImageType.Sliced ? _pixelsPerUnitMultiplier : 1f) : 0f;

    public float FlexibleWidth => -1f;

    public float MinHeight => _type == ImageType.Sliced && _sprite is { } s ? (s.Border.Y + s.Border.W) / _pixelsPerUnitMultiplier : 0f;

    public float PreferredHeight => _sprite is { } s ? s.Size.Y / (_type == ImageType.Sliced ? _pixelsPerUnitMultiplier : 1f) : 0f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null)
        {
            return;
        }

        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(0, _sprite.Size.X);
        rt.SetSizeWithCurrentAnchors(1, _sprite.Size.Y);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_sprite is null)
        {
            RequestSprite();
        }
    }

    private void RequestSprite()
    {
        var request = ++_spriteRequest;
        if (_spriteName.Length == 0 || (Runtime ?? EngineRuntime.Current)?.GetSystem<ImageSprites>()?.Source is not { } source)
        {
            return;
        }

        Ask(source, _spriteName, request);
    }

    // Apart from RequestSprite so that its captures are made only when a source is asked: an image without a sprite
    // name turns on with every pooled cell and must not leave garbage each time.
    private void Ask(ISpriteSource source, string name, int request)
    {
        var served = source.Request(name, sprite =>
        {
            if (request == _spriteRequest && !IsDestroyed)
            {
                Sprite = sprite;
            }
        });
        if (!served)
        {
            EngineLog.Warning($"Image \"{SceneObject.Name}\" names the sprite \"{name}\", which no sprite source serves; name it as \"atlas#sprite\".");
        }
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var rect = RectTransform.Rect;
        var uv = _sprite?.UvRect ?? new RectF(0, 0, 1, 1);
        var color = VertexColor;
        switch (_type)
        {
            case ImageType.Sliced when _sprite is { HasBorder: true } s:
                var border = s.Border / _pixelsPerUnitMultiplier;
                var size = s.Size;
                var uvBorder = new Vector4(s.Border.X / size.X, s.Border.Y / size.Y, s.Border.Z / size.X, s.Border.W / size.Y);
                ImageGeometry.Sliced(mesh, rect, uv, border, uvBorder, color, _fillCenter);
                break;
            case ImageType.Filled:
                ImageGeometry.Filled(mesh, AspectRect(rect), uv, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise, color);
                break;
            default:
                mesh.AddRect(AspectRect(rect), uv, color);
                break;
        }
    }

    private RectF AspectRect(RectF rect)
    {
        if (!_preserveAspect || _sprite is null || _sprite.Size.Y <= 0 || rect.Height <= 0)
        {
            return rect;
        }

        var spriteRatio = _sprite.Size.X / _sprite.Size.Y;
        var rectRatio = rect.Width / rect.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            var h = rect.Width / spriteRatio;
            return new RectF(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }

        var w = rect.Height * spriteRatio;
        return new RectF(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    private void SetProperty<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }

    private void SetLayoutProperty<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetLayoutDirty();
        }
    }
}
