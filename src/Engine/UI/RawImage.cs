using Embervale.Engine.Graphics;

namespace Embervale.Engine.UI;

/// <summary>Draws a texture (a render target, a downloaded picture) over its rectangle through a texture-coordinate window.</summary>
public sealed class RawImage : Graphic
{
    [SerializeField] private Texture2D? _texture;
    [SerializeField] private RectF _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (_texture != value)
            {
                _texture = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The part of the texture shown: x, y from the texture's top-left corner, in 0..1.</summary>
    public RectF UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect != value)
            {
                _uvRect = value;
                SetVerticesDirty();
            }
        }
    }

    public override Texture2D? MainTexture => _texture ?? Texture2D.White;

    public void SetNativeSize()
    {
        if (_texture is null)
        {
            return;
        }

        RectTransform.SetSizeWithCurrentAnchors(0, _texture.Width * _uvRect.Width);
        RectTransform.SetSizeWithCurrentAnchors(1, _texture.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(UIMesh mesh) => mesh.AddRect(RectTransform.Rect, _uvRect, VertexColor);
}
