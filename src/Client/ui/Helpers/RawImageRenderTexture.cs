/*
 * Creates a render target on enable and wires it between the camera that draws and the raw image
 * that shows it, then unwires both on disable. Awake must have found the image by then, but either
 * end may be missing. The size is read once per enable, so a later resize of the rectangle takes
 * effect only after disabling and enabling again.
 */
using Embervale.Engine;
using Embervale.Engine.Graphics;

namespace UI.Components.RawImage;

/// <summary>Gives a raw image a render target of its own size while enabled, drawn by <see cref="camera"/> (a 3-D preview).</summary>
public class RawImageRenderTexture : Behaviour
{
    public const string TextureName = "RawImageRenderTexture";

    public Camera? camera;

    private Embervale.Engine.UI.RawImage? _image;
    private RenderTexture? _target;

    public RenderTexture? Target => _target;

    protected override void Awake()
    {
        _image = GetComponent<Embervale.Engine.UI.RawImage>();
        if (_image is not null)
        {
            _image.Enabled = true;
        }
    }

    protected override void OnEnable()
    {
        var size = SceneObject.RectTransform?.Rect.Size ?? System.Numerics.Vector2.Zero;
        // Sizes lose their fraction and are raised to at least 1, so a rectangle not yet laid out
        // still gives a 1 by 1 target.
        _target = new RenderTexture(Math.Max(1, (int)size.X), Math.Max(1, (int)size.Y), TextureName);
        if (_image is not null)
        {
            _image.Texture = _target.Texture;
        }

        if (camera is not null)
        {
            camera.TargetTexture = _target;
        }
    }

    protected override void OnDisable()
    {
        // Clears the image only if it still shows this target, so a texture assigned by other code
        // meanwhile survives; the camera gets the same check.
        if (_image is not null && _target is not null && _image.Texture == _target.Texture)
        {
            _image.Texture = null;
        }

        if (camera is not null && camera.TargetTexture == _target)
        {
            camera.TargetTexture = null;
        }

        _target = null;
    }
}
