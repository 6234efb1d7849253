/*
 * Tests UIAddon without a canvas: its strengths, its row in the parameter texture, its cached
 * material and the mesh it modifies. Addon creates a widget, which takes a row in the texture
 * shared through the runtime; the tests then call GetModifiedMaterial or ModifyMesh directly and
 * inspect the texture, the cache or the vertices. A material is found by a key made of the base
 * material and the chosen modes, while strengths stay in the row. Disabling an addon gives back
 * both its row and its hold on the material.
 */
using System.Numerics;
using Art.UI;
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;
using Embervale.Engine.UI.Effects;

namespace Embervale.Client.Tests.Art;

/// <summary>UI effect strengths, rows, shared materials and the vertex data handed to the shaders.</summary>
public sealed class UIAddonTests : IDisposable
{
    private readonly ClientTestWorld _world = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// It needs a shader name: without one the key is invalid and no effect material is made.
    /// </summary>
    private readonly Material _base = new() { Name = "UI", ShaderName = "UI/Default" };

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private ParameterTexture Tex => UIAddonShared.Of(_world.Runtime).ParamTex;

    private MaterialCache Cache => UIAddonShared.Of(_world.Runtime).Materials;

    /// <summary>Value written, value stored, byte in the texture.</summary>
    [Theory]
    [InlineData(1.5f, 1f, 255)]
    [InlineData(0.5f, 0.5f, 127)]
    [InlineData(-2f, 0f, 0)]
    [InlineData(1.0000001f, 1f, 255)]
    [InlineData(float.NaN, 1f, 255)]
    public void StrengthsAreClampedStoredAndWrittenAsBytes(float written, float stored, byte expectedByte)
    {
        // Covers clamping to 0..1 and truncation to a byte: 0.5 × 255 = 127.5 is stored as 127.
        // NaN cannot be clamped, so it is refused and the earlier value of 1 stays.
        var addon = Addon();

        addon.effectFactor = written;
        addon.blurFactor = written;

        Assert.Equal(stored, addon.effectFactor);
        Assert.Equal(expectedByte, Tex.GetData(addon, 0));
        Assert.Equal(expectedByte, Tex.GetData(addon, 2));
        // Neither setter owns channel 1, so it must keep its 255; a write to the wrong channel
        // would show here.
        Assert.Equal(255, Tex.GetData(addon, 1));
        // Two setters received the NaN, and each logs its own refusal.
        Assert.Equal(float.IsNaN(written) ? 2 : 0, _log.Count("refused"));
    }

    [Fact]
    public void TheTextureIsUploadedOnlyWhenChangedAndAtMostOncePerFrame()
    {
        var addon = Addon();
        // Lets the new widget's row be uploaded first, so the count below covers just the writes
        // of this test.
        _world.Host.Step();
        var uploads = Tex.UploadCount;

        addon.effectFactor = 0.2f;
        addon.effectFactor = 0.3f;
        addon.colorFactor = 0.4f;
        _world.Host.Step();
        _world.Host.Step();
        // Writing the value already held must not mark the texture as changed. Of the three steps
        // after the baseline, the first alone has something to upload.
        addon.effectFactor = 0.3f;
        _world.Host.Step();

        Assert.Equal(uploads + 1, Tex.UploadCount);
        // Four bytes per row, with rows numbered from 1: row 3 starts at byte 8. The last write of
        // the frame wins, and 0.3 is stored as 76.
        Assert.Equal((byte)(0.3f * 255), Tex.Texture!.Pixels[((addon.parameterIndex - 1) * 4) + 0]);
    }

    [Fact]
    public void RowsAreGivenBackAndReusedAndTheWidgetPastTheLimitGetsNone()
    {
        var addons = new List<UIAddon>();
        for (var i = 0; i < 1024; i++)
        {
            addons.Add(Addon());
        }

        Assert.Equal(1024, addons.Select(a => a.parameterIndex).Distinct().Count());
        Assert.All(addons, a => Assert.InRange(a.parameterIndex, 1, 1024));
        // The texture has 1024 rows, so this widget gets index 0, meaning no row.
        var extra = Addon();
        Assert.Equal(0, extra.parameterIndex);
        extra.effectFactor = 0.5f;
        // A strength of 0.5 would be stored as 127. Its absence from the whole texture shows that
        // the write did not land in another widget's row.
        Assert.DoesNotContain((byte)127, Tex.Data.ToArray());

        var freed = addons[500].parameterIndex;
        addons[500].Enabled = false;
        Assert.Equal(0, addons[500].parameterIndex);
        var next = Addon();

        // The freed row goes to the next widget created; the one that came up empty earlier does
        // not claim it.
        Assert.Equal(freed, next.parameterIndex);
    }

    [Fact]
    public void WidgetsWithTheSameChoicesShareOneMaterialUntilOneChanges()
    {
        var a = Addon(EffectMode.Grayscale);
        var b = Addon(EffectMode.Grayscale);

        var ma = a.GetModifiedMaterial(_base);
        var mb = b.GetModifiedMaterial(_base);
        Assert.Same(ma, mb);
        // The row is not part of the key; it reaches the shader through the vertices, so sharing a
        // material does not mix up strengths.
        Assert.NotEqual(a.parameterIndex, b.parameterIndex);
        // One reference per addon, not per call: after the second addon moves to another key,
        // asking again for the first leaves the count at 1.
        Assert.Equal(2, Cache.ReferenceCount(a.effectMaterialHash));
        Assert.Equal("Hidden/UI/Default (UIAddon)", ma!.ShaderName);
        Assert.Equal(["GRAYSCALE"], ma.ShaderKeywords);
        Assert.Equal("Default (UIAddon)-GRAYSCALE", ma.Name);
        Assert.Same(Tex.Texture, ma.GetTexture("_ParamTex"));

        b.colorMode = ColorMode.Fill;
        var mb2 = b.GetModifiedMaterial(_base);

        Assert.NotSame(ma, mb2);
        Assert.Same(ma, a.GetModifiedMaterial(_base));
        Assert.Equal(1, Cache.ReferenceCount(a.effectMaterialHash));
        Assert.Equal(["GRAYSCALE", "FILL"], mb2!.ShaderKeywords);

        a.Enabled = false;
        b.Enabled = false;
        // Disabling the last user of a key must remove its entry, or the cache would grow with
        // every combination tried.
        Assert.Equal(0, Cache.Count);
    }

    /// <summary>Effect, colour, blur, advanced: the second word of the key.</summary>
    [Theory]
    [InlineData(EffectMode.None, ColorMode.Multiply, BlurMode.None, false, 16u)]
    [InlineData(EffectMode.Grayscale, ColorMode.Multiply, BlurMode.None, false, 80u)]
    [InlineData(EffectMode.Grayscale, ColorMode.Fill, BlurMode.DetailBlur, true, 16u + 64 + 512 + (3 * 2048) + 8192)]
    public void TheKeyIsTheMaterialAndTheChoices(EffectMode effect, ColorMode color, BlurMode blur, bool advanced, uint variant)
    {
        var addon = Addon(effect);
        addon.colorMode = color;
        addon.blurMode = blur;
        addon.advancedBlur = advanced;

        // The first word keeps different base materials apart. In the second, effect counts in
        // steps of 64, colour 512, blur 2048, and advanced adds 8192, so choices do not overlap:
        // the last case gives 16 + 64 + 512 + 6144 + 8192 = 14928.
        Assert.Equal(new Hash128((uint)_base.InstanceId, variant, 0, 0), addon.GetMaterialHash(_base));
        Assert.False(addon.GetMaterialHash(null).IsValid);
        Assert.False(addon.GetMaterialHash(new Material { ShaderName = null }).IsValid);
    }

    [Fact]
    public void AMissingShaderLeavesTheBaseMaterial()
    {
        var plain = new Material { ShaderName = null };

        // The very same object comes back, so the widget still draws, just without the effect.
        Assert.Same(plain, Addon(EffectMode.Grayscale).GetModifiedMaterial(plain));
    }

    [Theory]
    [InlineData(0.5f, -0.5f, 2047f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 4095f + (4095f * 4096f))]
    [InlineData(0.25f, 0.75f, 1023f + (3071f * 4096f))]
    [InlineData(2f, -3f, 4095f)]
    public void PackingKeepsTwelveBitsOfEach(float x, float y, float expected)
    {
        // Each value is clamped to 0..1, multiplied by 4095 and floored; y is then shifted up by
        // 4096. For (0.25, 0.75) that is 1023 and 3071. The largest result, 16777215, is still a
        // whole number a float holds exactly.
        Assert.Equal(expected, Packer.ToFloat(x, y));
    }

    [Fact]
    public void WithoutAdvancedBlurEachVertexGetsItsPackedCoordinatesAndRow()
    {
        var addon = Addon();
        var vh = Quad(new Vector2(0, 0), new Vector2(100, 50), new Vector2(0.25f, 0f), new Vector2(0.75f, 1f));

        addon.ModifyMesh(vh, null);

        var row = (addon.parameterIndex - 0.5f) / 1024f;
        // The pairs follow the order in which Quad adds its vertices. The first, (0.25, 0), packs
        // to 1535 + 1023 × 4096.
        foreach (var (v, (u, w)) in vh.Vertices.Zip(new[] { (0.25f, 0f), (0.25f, 1f), (0.75f, 1f), (0.75f, 0f) }))
        {
            var expected = MathF.Floor((u + 0.5f) / 2f * 4095f) + (MathF.Floor((w + 0.5f) / 2f * 4095f) * 4096f);
            Assert.Equal(new Vector4(expected, row, 0, 0), v.Uv0);
        }
    }

    [Fact]
    public void AdvancedBlurGrowsAnEdgeQuadPastTheGraphicAndCarriesItsTextureBounds()
    {
        var addon = Addon();
        addon.blurMode = BlurMode.DetailBlur;
        addon.advancedBlur = true;
        var vh = Quad(new Vector2(0, 0), new Vector2(100, 50), new Vector2(0f, 0f), new Vector2(1f, 1f));

        addon.ModifyMesh(vh, null);

        // Independently: s = 36, R = (36/100 + 1, 36/50 + 1), centre (50, 25), texture centre (0.5, 0.5).
        var rx = 1.36f;
        var ry = 1.72f;
        var corners = vh.Vertices.Select(v => new Vector2(v.Position.X, v.Position.Y)).ToArray();
        Assert.Equal(4, corners.Length);
        Assert.Contains(new Vector2(50 - (50 * rx), 25 - (25 * ry)), corners);
        Assert.Contains(new Vector2(50 - (50 * rx) + (rx * 100), 25 - (25 * ry) + (ry * 50)), corners);
        var first = vh.Vertices[0];
        // Texture coordinates grow by the same ratios and leave 0..1: here u = -0.18 and w =
        // -0.36. The half shift before packing keeps such values, giving 655 and 286, where plain
        // clamping would flatten them to 0.
        var u = 0.5f - (0.5f * rx);
        var w = 0.5f - (0.5f * ry);
        Assert.Equal(MathF.Floor(Math.Clamp((u + 0.5f) / 2f, 0, 1) * 4095f) + (MathF.Floor(Math.Clamp((w + 0.5f) / 2f, 0, 1) * 4095f) * 4096f), first.Uv0.X);
        Assert.Equal(new Vector2(0f, 4095f + (4095f * 4096f)), first.Uv1);
    }

    /// <summary>
    /// The mode is set after the component is added, so the addon already has its row by then.
    /// </summary>
    private UIAddon Addon(EffectMode mode = EffectMode.None)
    {
        var obj = new SceneObject("Img", rectTransform: true);
        obj.AddComponent<Image>();
        var addon = obj.AddComponent<UIAddon>();
        addon.effectMode = mode;
        return addon;
    }

    /// <summary>
    /// Vertices go bottom-left, top-left, top-right, bottom-right; tests that pair or index them
    /// rely on this order.
    /// </summary>
    private static VertexHelper Quad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        var vh = new VertexHelper();
        vh.AddVert(new UIVertex { Position = new Vector3(min.X, min.Y, 0), Uv0 = new Vector4(uvMin.X, uvMin.Y, 0, 0), Color = Color.White });
        vh.AddVert(new UIVertex { Position = new Vector3(min.X, max.Y, 0), Uv0 = new Vector4(uvMin.X, uvMax.Y, 0, 0), Color = Color.White });
        vh.AddVert(new UIVertex { Position = new Vector3(max.X, max.Y, 0), Uv0 = new Vector4(uvMax.X, uvMax.Y, 0, 0), Color = Color.White });
        vh.AddVert(new UIVertex { Position = new Vector3(max.X, min.Y, 0), Uv0 = new Vector4(uvMax.X, uvMin.Y, 0, 0), Color = Color.White });
        return vh;
    }
}
