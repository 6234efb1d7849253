/*
 * Follows UIAddon from a widget on a canvas to the draw commands and to a rendered picture. Widget
 * places a raw image with an addon on the shared canvas, EffectQuads builds the draw list and
 * keeps the commands that carry a shader, and the tests compare corners, keywords and materials.
 * Strengths travel through the runtime's parameter texture instead of the material, so widgets
 * with equal modes can share one material. The constructor must set the screen size and canvas
 * before a test adds widgets.
 */
using System.Numerics;
using Art.UI;
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;
using Embervale.Engine.UI.Effects;

namespace Embervale.Client.Tests.Art;

/// <summary>UIAddon through a canvas: what the draw list hands the shader, shared materials, and the picture it makes.</summary>
public sealed class UIAddonDrawTests : IDisposable
{
    private readonly ClientTestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly SceneObject _canvas;

    public UIAddonDrawTests()
    {
        // The picture test renders at this same 160 by 120, so its pixel coordinates depend on it.
        UISystem.Current.SetScreenSize(new Vector2(160, 120));
        _canvas = new SceneObject("Canvas", rectTransform: true);
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Looked up through the runtime on each use, so it belongs to this test's world.
    /// </summary>
    private ParameterTexture Tex => UIAddonShared.Of(_world.Runtime).ParamTex;

    [Fact]
    public void EachCornerCarriesItsPackedCoordinatesAndTheWidgetsRow()
    {
        var (image, addon) = Widget("Greyed", new Vector2(20, 30), new Vector2(40, 20), new RectF(0.25f, 0f, 0.5f, 1f));
        addon.effectMode = EffectMode.Grayscale;

        var quad = Assert.Single(EffectQuads());

        Assert.Equal("Hidden/UI/Default (UIAddon)", quad.Shader!.Asset.Name);
        Assert.Equal(["GRAYSCALE"], quad.Shader.Keywords);
        // Row numbers start at 1, so subtracting a half hits the middle of the row: row 1 gives
        // 0.5 / 1024. The packing below maps -0.5..1.5 onto 0..1 and keeps 12 bits per axis:
        // (0.25, 1) becomes 1535 and 3071, so 1535 + 3071 × 4096 = 12580351.
        var row = (addon.parameterIndex - 0.5f) / 1024f;
        // Corners bottom-left, top-left, top-right, bottom-right; v = 0 is the texture's top row.
        var expected = new[] { (0.25f, 1f), (0.25f, 0f), (0.75f, 0f), (0.75f, 1f) }
            .Select(c => new Vector2((MathF.Floor((c.Item1 + 0.5f) / 2f * 4095f)) + (MathF.Floor((c.Item2 + 0.5f) / 2f * 4095f) * 4096f), row))
            .ToArray();
        Assert.Equal(expected, new[] { quad.Uv0, quad.Uv1, quad.Uv2, quad.Uv3 });
        Assert.Equal(new Vector2(20, 30), quad.P0);
        Assert.Equal(new Vector2(60, 50), quad.P2);
        Assert.Same(Tex.Texture, quad.Material!.GetTexture("_ParamTex"));
        // The image's own rendering material must be the one in the command, or the draw list and
        // the component would disagree about the effect.
        Assert.Same(quad.Material, image.MaterialForRendering);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AdvancedBlurGrowsTheDrawnQuadAndCarriesTheBoundsInTheExtraChannel()
    {
        var (_, addon) = Widget("Panel", new Vector2(50, 40), new Vector2(60, 40));
        addon.blurMode = BlurMode.DetailBlur;
        addon.advancedBlur = true;

        var quad = Assert.Single(EffectQuads());

        // Independently: each side grows by s / 2 = 18 units.
        Assert.Equal(new Vector2(50 - 18, 40 - 18), quad.P0, new VectorTolerance(0.01f));
        Assert.Equal(new Vector2(110 + 18, 80 + 18), quad.P2, new VectorTolerance(0.01f));
        // The bounds are packed without the half shift used for corners: the minimum (0, 0) gives
        // 0 and the maximum (1, 1) gives 4095 + 4095 × 4096.
        Assert.All(quad.CornerExtras!, e => Assert.Equal(new Vector2(0f, 4095f + (4095f * 4096f)), e));
        Assert.Equal(["DETAILBLUR", "ADVANCED"], quad.Shader!.Keywords);
    }

    [Fact]
    public void WidgetsWithTheSameChoicesDrawWithOneMaterialAndStrengthsNeedNoRebuild()
    {
        var (_, a) = Widget("A", new Vector2(0, 0), new Vector2(20, 20));
        var (_, b) = Widget("B", new Vector2(30, 0), new Vector2(20, 20));
        a.effectMode = b.effectMode = EffectMode.Grayscale;
        var quads = EffectQuads();
        Assert.Same(quads[0].Material, quads[1].Material);
        // Flushes the changes pending from set-up, so the two counts taken next start from a
        // settled frame.
        _world.Host.Step();
        var canvas = _canvas.GetComponent<Canvas>()!;
        var rebuilds = canvas.RebuildCount;
        var uploads = Tex.UploadCount;

        // The strengths 0.1 to 0.5 store as 25, 51, 76, 102 and 127, so the texture really changes
        // in each frame. Two widgets write per frame, yet one upload per frame is expected.
        for (var frame = 1; frame <= 5; frame++)
        {
            a.effectFactor = frame / 10f;
            b.colorFactor = frame / 10f;
            _world.Host.Step();
        }

        Assert.Equal(rebuilds, canvas.RebuildCount);
        Assert.Equal(uploads + 5, Tex.UploadCount);

        b.colorMode = ColorMode.Fill;
        // The array is a snapshot of an earlier draw list, so it has to be built again to see the
        // new mode.
        quads = EffectQuads();
        Assert.NotSame(quads[0].Material, quads[1].Material);
        Assert.Equal(["GRAYSCALE", "FILL"], quads[1].Shader!.Keywords);
    }

    [Fact]
    public void TheReferencePictureIsGreyWhereTheEffectIsAndUntouchedBeside()
    {
        var picture = Texture2D.Solid(new Color(0.9f, 0.2f, 0.1f), "Red", 8, 8);
        var (plain, _) = Widget("Plain", new Vector2(10, 10), new Vector2(32, 32), texture: picture);
        // With its addon disabled, this widget draws the plain picture and serves as the
        // comparison.
        plain.SceneObject.GetComponent<UIAddon>()!.Enabled = false;
        var (_, grey) = Widget("Grey", new Vector2(60, 10), new Vector2(32, 32), texture: picture);
        grey.effectMode = EffectMode.Grayscale;
        grey.effectFactor = 0.5f;
        // A frame has to pass for the new strength to be uploaded to the parameter texture.
        _world.Host.Step();

        var frame = UIEffectReference.Render(UISystem.Current.BuildDrawList(), 160, 120, Color.Black);

        // Pixel rows count from the top while the canvas counts from the bottom, hence 120 - 20.
        // Both points lie inside their widgets, which span 10 to 42 in height.
        var original = frame.GetPixel(20, 120 - 20);
        var greyed = frame.GetPixel(70, 120 - 20);
        // Half way to the luminance (0.299 × 0.9 + 0.587 × 0.2 + 0.114 × 0.1 = 0.3979), the strength stored as 127/255.
        var s = 127f / 255f;
        Assert.Equal(0.9f, original.R, 2);
        // Red comes to about 0.65 and green to about 0.30, compared to two decimals.
        Assert.Equal(0.9f + ((0.3979f - 0.9f) * s), greyed.R, 2);
        Assert.Equal(0.2f + ((0.3979f - 0.2f) * s), greyed.G, 2);
    }

    private (RawImage Image, UIAddon Addon) Widget(string name, Vector2 min, Vector2 size, RectF? uv = null, Texture2D? texture = null)
    {
        var obj = new SceneObject(name, rectTransform: true);
        var rt = obj.RectTransform!;
        rt.SetParent(_canvas.Transform, worldPositionStays: false);
        // With anchors and pivot at zero, the anchored position is the bottom-left corner and
        // SizeDelta is the plain size, so expected corners are just min and min + size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = min;
        var image = obj.AddComponent<RawImage>();
        image.Texture = texture ?? Texture2D.Solid(Color.White, "Plain", 4, 4);
        image.UvRect = uv ?? new RectF(0, 0, 1, 1);
        return (image, obj.AddComponent<UIAddon>());
    }

    private UIDrawCommand[] EffectQuads() => UISystem.Current.BuildDrawList().Span.ToArray().Where(c => c.Shader is not null).ToArray();

    private sealed class VectorTolerance(float within) : IEqualityComparer<Vector2>
    {
        /// <summary>
        /// The tolerance applies to each axis separately, not to the distance.
        /// </summary>
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= within && MathF.Abs(a.Y - b.Y) <= within;

        /// <summary>
        /// Vectors within tolerance count as equal and so must hash alike; a constant is a simple
        /// way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
