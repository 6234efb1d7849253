/*
 * Turns the chosen modes into a shared shader variant and the strengths into a row of the
 * parameter texture, then rewrites the graphic's vertices to match. A mode change calls
 * SetMaterialDirty; GetMaterialHash then gives the new key and ModifyMaterial sets up the material
 * registered under it. A strength change only writes texture values, so it asks for no new mesh or
 * material. ModifyMesh puts the widget's row index in each vertex and, with advanced blur,
 * enlarges the quads through ExpandGroup.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;
using Embervale.Engine.UI.Effects;

namespace Art.UI;

/// <summary>
/// Draws its UI image or text greyscale, tinted and/or blurred, each with a strength of 0 to 1. The on/off
/// choices pick a shader variant shared by every widget with the same choices; the strengths live in the shared
/// parameter texture, and each vertex carries the widget's row and its packed texture coordinates.
/// </summary>
public sealed class UIAddon : BaseMaterialEffect
{
    public const uint ShaderId = 16;

    /// <summary>
    /// Code that writes this field directly skips the clamp and the texture write in SetFactor;
    /// OnEnable writes the stored strengths again.
    /// </summary>
    public float m_EffectFactor = 1f;

    public float m_ColorFactor = 1f;

    public float m_BlurFactor = 1f;

    public EffectMode m_EffectMode = EffectMode.None;

    public ColorMode m_ColorMode = ColorMode.Multiply;

    public BlurMode m_BlurMode = BlurMode.None;

    public bool m_AdvancedBlur;

    private readonly List<UIVertex> _stream = new();

    public enum BlurType
    {
        None = 0,
        Advanced = 1,
    }

    public float effectFactor
    {
        get => m_EffectFactor;
        set => SetFactor(ref m_EffectFactor, value, nameof(effectFactor));
    }

    public float colorFactor
    {
        get => m_ColorFactor;
        set => SetFactor(ref m_ColorFactor, value, nameof(colorFactor));
    }

    public float blurFactor
    {
        get => m_BlurFactor;
        set => SetFactor(ref m_BlurFactor, value, nameof(blurFactor));
    }

    public EffectMode effectMode
    {
        get => m_EffectMode;
        set
        {
            if (m_EffectMode != value)
            {
                m_EffectMode = value;
                SetMaterialDirty();
            }
        }
    }

    public ColorMode colorMode
    {
        get => m_ColorMode;
        set
        {
            if (m_ColorMode != value)
            {
                m_ColorMode = value;
                SetMaterialDirty();
            }
        }
    }

    public BlurMode blurMode
    {
        get => m_BlurMode;
        set
        {
            if (m_BlurMode != value)
            {
                m_BlurMode = value;
                // This also marks the vertices dirty, which matters here because ModifyMesh
                // branches on the blur mode.
                SetMaterialDirty();
            }
        }
    }

    public bool advancedBlur
    {
        get => m_AdvancedBlur;
        set
        {
            if (m_AdvancedBlur != value)
            {
                m_AdvancedBlur = value;
                SetVerticesDirty();
                SetMaterialDirty();
            }
        }
    }

    public int uvMaskChannel => connector.ExtraChannel;

    /// <summary>
    /// Null while there is no scene object or runtime, and callers then skip their work.
    /// </summary>
    public override ParameterTexture? paramTex => SceneObject?.Runtime is { } runtime ? UIAddonShared.Of(runtime).ParamTex : null;

    public override void SetEffectParamsDirty()
    {
        if (paramTex is not { } tex)
        {
            return;
        }

        // Slots 0, 1 and 2 hold effect, colour and blur; whatever reads the texture depends on
        // this order.
        tex.SetData(this, 0, m_EffectFactor);
        tex.SetData(this, 1, m_ColorFactor);
        tex.SetData(this, 2, m_BlurFactor);
    }

    public override Hash128 GetMaterialHash(Material? material)
    {
        // An invalid key makes GetModifiedMaterial drop the modified material and draw with the
        // base one.
        if (!IsActiveAndEnabled || material is null || string.IsNullOrEmpty(material.ShaderName))
        {
            return Hash128.Invalid;
        }

        // Each choice has its own bits: greyscale, fill, detail blur and advanced give 16 + 64 +
        // 512 + 6144 + 8192 = 14928. An effect value above 7, or a colour or blur value above 3,
        // would run into the next field and let two variants share a key.
        var variant = ShaderId + ((uint)m_EffectMode * 64) + ((uint)m_ColorMode * 512) + ((uint)m_BlurMode * 2048) + (m_AdvancedBlur ? 8192u : 0u);
        // The instance id keeps different base materials apart; the strengths stay out, so widgets
        // that differ only in strength share one material.
        return new Hash128((uint)material.InstanceId, variant, 0, 0);
    }

    public override void ModifyMaterial(Material newMaterial, Graphic? graphic)
    {
        var shaderName = newMaterial.ShaderName ?? string.Empty;
        newMaterial.ShaderName = $"Hidden/{shaderName} (UIAddon)";
        var keywords = new List<string>();
        AddKeyword(keywords, (int)m_EffectMode, m_EffectMode.ToString());
        AddKeyword(keywords, (int)m_ColorMode, m_ColorMode.ToString());
        AddKeyword(keywords, (int)m_BlurMode, m_BlurMode.ToString());
        var blurType = m_AdvancedBlur ? BlurType.Advanced : BlurType.None;
        AddKeyword(keywords, (int)blurType, blurType.ToString());
        // The base material's own keywords are kept, behind the new ones.
        keywords.AddRange(newMaterial.ShaderKeywords);
        newMaterial.SetShaderKeywords(keywords);
        var fileName = newMaterial.ShaderName;
        var slash = fileName.LastIndexOf('/');
        // With greyscale as the only keyword, "UI/Default" becomes the shader "Hidden/UI/Default
        // (UIAddon)" and the name "Default (UIAddon)-GRAYSCALE".
        newMaterial.Name = (slash >= 0 ? fileName[(slash + 1)..] : fileName) + string.Concat(newMaterial.ShaderKeywords.Select(k => "-" + k));
        paramTex?.RegisterMaterial(newMaterial);
    }

    public override void ModifyMesh(VertexHelper vh, Graphic? graphic)
    {
        if (!IsActiveAndEnabled || paramTex is not { } tex)
        {
            return;
        }

        var index = tex.GetNormalizedIndex(this);
        if (m_BlurMode == BlurMode.None || !m_AdvancedBlur)
        {
            for (var i = 0; i < vh.CurrentVertCount; i++)
            {
                var vertex = vh.PopulateUIVertex(i);
                // The remap takes coordinates from -0.5 to 1.5 into 0 to 1 before packing two into
                // one float. It matches the one in ExpandGroup, so both paths write the same
                // format.
                vertex.Uv0 = new Vector4(Packer.ToFloat((vertex.Uv0.X + 0.5f) / 2f, (vertex.Uv0.Y + 0.5f) / 2f), index, 0, 0);
                vh.SetUIVertex(vertex, i);
            }

            return;
        }

        vh.GetUIVertexStream(_stream);
        // The vertices are already copied to the stream; without clearing, the old ones would stay
        // beside the expanded ones.
        vh.Clear();
        var isText = connector.IsText(graphic);
        // Text is expanded glyph by glyph, six vertices to a quad, while an image is one group
        // whose outer edge alone grows.
        var groupSize = isText ? 6 : _stream.Count;
        for (var start = 0; start < _stream.Count && groupSize > 0; start += groupSize)
        {
            ExpandGroup(_stream, start, Math.Min(groupSize, _stream.Count - start), isText, index);
        }

        vh.AddUIVertexTriangleStream(_stream);
    }

    private void ExpandGroup(List<UIVertex> stream, int start, int count, bool isText, float index)
    {
        var posMin = new Vector2(float.MaxValue);
        var posMax = new Vector2(float.MinValue);
        var uvMin = new Vector2(float.MaxValue);
        var uvMax = new Vector2(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            var v = stream[i];
            var p = new Vector2(v.Position.X, v.Position.Y);
            var uv = new Vector2(v.Uv0.X, v.Uv0.Y);
            posMin = Vector2.Min(posMin, p);
            posMax = Vector2.Max(posMax, p);
            uvMin = Vector2.Min(uvMin, uv);
            uvMax = Vector2.Max(uvMax, uv);
        }

        // Shrinking the bounds slightly makes vertices exactly on the outer edge test as outside,
        // so they move while inner ones stay.
        posMin += new Vector2(0.001f);
        posMax -= new Vector2(0.001f);
        // Taken before enlarging, so the extra channel carries the group's original texture
        // bounds, without the remap used for Uv0.
        var packed = new Vector2(Packer.ToFloat(uvMin.X, uvMin.Y), Packer.ToFloat(uvMax.X, uvMax.Y));
        var s = (int)m_BlurMode * 6 * 2;
        // Fewer than six leftover vertices are passed through unchanged.
        for (var q = start; q + 5 < start + count; q += 6)
        {
            // Entries 1 and 4 must be opposite corners of the quad, as in the triangle order
            // 0-1-2, 2-3-0; centre and size are derived from them.
            var p1 = stream[q + 1];
            var p2 = stream[q + 4];
            var a = new Vector2(p1.Position.X, p1.Position.Y);
            var b = new Vector2(p2.Position.X, p2.Position.Y);
            var enlarge = isText || !(Inside(a, posMin, posMax) && Inside(b, posMin, posMax));
            // Detail blur gives s = 36, so a quad 100 wide scales by 1.36 and gains 18 units on
            // each side.
            var r = new Vector2((s / MathF.Abs(a.X - b.X)) + 1f, (s / MathF.Abs(a.Y - b.Y)) + 1f);
            var c = (a + b) / 2f;
            var t = (new Vector2(p1.Uv0.X, p1.Uv0.Y) + new Vector2(p2.Uv0.X, p2.Uv0.Y)) / 2f;
            for (var k = q; k < q + 6; k++)
            {
                var v = stream[k];
                var x = v.Position.X;
                var y = v.Position.Y;
                var u = v.Uv0.X;
                var w = v.Uv0.Y;
                if (enlarge && (x < posMin.X || x > posMax.X))
                {
                    // This is c + r * (x - c), a scaling about the quad's centre: from 0 to 100 at
                    // 1.36, the edge at 0 moves to -18. The texture coordinate scales by the same
                    // ratio, so the picture keeps its size inside the larger quad.
                    x = c.X - (c.X * r.X) + (r.X * x);
                    u = t.X - (t.X * r.X) + (r.X * u);
                }

                if (enlarge && (y < posMin.Y || y > posMax.Y))
                {
                    y = c.Y - (c.Y * r.Y) + (r.Y * y);
                    w = t.Y - (t.Y * r.Y) + (r.Y * w);
                }

                v.Position = new Vector3(x, y, v.Position.Z);
                v.Uv0 = new Vector4(Packer.ToFloat((u + 0.5f) / 2f, (w + 0.5f) / 2f), index, 0, 0);
                connector.SetExtraChannel(ref v, packed);
                stream[k] = v;
            }
        }
    }

    private static bool Inside(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    private static void AddKeyword(List<string> keywords, int value, string name)
    {
        // Zero is each choice's default and adds no keyword.
        if (value != 0)
        {
            keywords.Add(name.ToUpperInvariant());
        }
    }

    private void SetFactor(ref float field, float value, string what)
    {
        // Clamping a NaN leaves NaN: refuse it like any other strength out of range.
        if (float.IsNaN(value))
        {
            LogUtil.Instance.Warning($"UIAddon on \"{Name}\": refused the {what} NaN (strengths are 0 to 1).");
            return;
        }

        value = Math.Clamp(value, 0f, 1f);
        // Skips the texture write for changes within rounding: around 0.5, a difference up to
        // about 0.0000005 counts as equal. The epsilon term keeps the tolerance above zero when
        // both values are 0.
        if (MathF.Abs(field - value) <= Math.Max(1e-6f * Math.Max(MathF.Abs(field), MathF.Abs(value)), float.Epsilon * 8f))
        {
            return;
        }

        field = value;
        SetEffectParamsDirty();
    }
}
