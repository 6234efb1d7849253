/*
 * Follows a RawImage with a TestEffect beside it into the draw list, checking what its quad
 * carries, when its mesh is rebuilt and what is logged when the shader cannot be used. Shader
 * sources come from _files through the library's LoadSource, which the constructor sets. Tests
 * create the pair with Effect and then call Quads, which builds the draw list and with it any mesh
 * that is due. The last test asks the library for a shader variant directly.
 */
using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.Tests.UI;
using Embervale.Engine.UI;
using Embervale.Engine.UI.Effects;

namespace Embervale.Engine.Tests.UIEffects;

/// <summary>Mesh and material modifiers reaching the draw list, and the shader library's errors.</summary>
public sealed class UIShaderHookTests : IDisposable
{
    private const string Shader = """
        #version 330
        #ifdef VERTEX
        uniform mat4 mvp;
        #endif
        #ifdef FRAGMENT
        uniform sampler2D texture0;
        uniform highp sampler2D _ParamTex;
        uniform float _Strength;
        #endif
        """;

    private readonly UIFixture _ui = new(200, 100);
    private readonly LogCapture _log = new();
    /// <summary>
    /// Sources by path; a path that is not a key yields null, which plays the part of a missing
    /// shader.
    /// </summary>
    private readonly Dictionary<string, string> _files = new();

    public UIShaderHookTests()
    {
        _files["Shaders/Hidden/Test.glsl"] = Shader;
        Library.LoadSource = path => _files.GetValueOrDefault(path);
    }

    public void Dispose()
    {
        _log.Dispose();
        _ui.Dispose();
    }

    private UIShaderLibrary Library => _ui.Host.Runtime.GetOrAddSystem<UIShaderLibrary>();

    [Fact]
    public void ModifiersBesideAGraphicShapeItsQuadsAndPickItsMaterial()
    {
        var (image, effect) = Effect();

        var quad = Assert.Single(Quads());

        Assert.Same(effect.Material, quad.Material);
        Assert.Equal("Hidden/Test", quad.Shader!.Asset.Name);
        // The first component is itself a packed pair. The plain quad further down has (0, 1), so
        // this value shows that the mesh modifier ran.
        Assert.Equal(new Vector2(Packer.ToFloat(0.25f, 0.75f), 0.25f), quad.Uv0);
        Assert.Equal([new Vector2(1, 2), new Vector2(1, 2), new Vector2(1, 2), new Vector2(1, 2)], quad.CornerExtras!);
        Assert.Equal(new Vector2(10, 20), quad.P0);
        Assert.Same(effect.Material, image.MaterialForRendering);
        Assert.Empty(_log.Errors);

        effect.Enabled = false;
        image.SetVerticesDirty();
        var plain = Assert.Single(Quads());

        // The draw command has null where the graphic itself answers with Material.DefaultUI.
        Assert.Null(plain.Material);
        Assert.Equal(new Vector2(0, 1), plain.Uv0);
        Assert.Same(Material.DefaultUI, image.MaterialForRendering);
    }

    [Fact]
    public void TheModifiersRunOnlyWhenTheMeshIsRebuilt()
    {
        var (image, effect) = Effect();
        Quads();
        // Counted after a first build, so that the initial mesh is not mistaken for a rebuild.
        var calls = effect.MeshCalls;

        // Steps without a change must not call the modifier again.
        _ui.Step(3);
        Assert.Equal(calls, effect.MeshCalls);

        image.Color = Color.Red;
        Quads();
        Assert.Equal(calls + 1, effect.MeshCalls);
    }

    /// <summary>What is wrong, and what the one error must name.</summary>
    [Theory]
    [InlineData("missing", "\"Hidden/Missing\"", "Shaders/Hidden/Missing.glsl")]
    [InlineData("property", "no property \"_Unknown\"", "Shaders/Hidden/Test.glsl")]
    [InlineData("escape", "\"../../../etc/passwd\"", "Shaders/../../../etc/passwd.glsl")]
    public void AShaderThatCannotServeTheMaterialIsReportedOnceAndTheGraphicDrawsPlainly(string fault, string names, string path)
    {
        var (image, effect) = Effect();
        switch (fault)
        {
            case "missing":
                effect.Material.ShaderName = "Hidden/Missing";
                break;
            case "property":
                // The shader declares _Strength, so only _Unknown may lead to an error.
                effect.Material.SetFloat("_Strength", 0.5f);
                effect.Material.SetFloat("_Unknown", 1f);
                break;
            default:
                effect.Material.ShaderName = "../../../etc/passwd";
                // Takes the test's lookup away, so the library has to deal with the path itself;
                // with _files in place this would merely repeat the missing case.
                Library.LoadSource = null!;
                break;
        }

        var quad = Assert.Single(Quads());
        // Forces a second rebuild with the same fault, which must not log a second error.
        image.SetVerticesDirty();
        Quads();

        Assert.Null(quad.Shader);
        Assert.Equal(new Vector2(0, 1), quad.Uv0);
        var error = Assert.Single(_log.Errors);
        Assert.Contains(names, error);
        Assert.Contains(path, error);
        Assert.Contains("RawImage on \"Picture\"", error);
    }

    [Fact]
    public void AVariantDefinesItsStageAndKeywordsRightAfterTheVersionLine()
    {
        var asset = Library.Find("Hidden/Test")!;

        var variant = asset.Variant(["GRAYSCALE", "FILL"]);

        // The defines follow #version because GLSL allows only comments and white space before it.
        Assert.StartsWith("#version 330\n#define VERTEX\n#define GRAYSCALE\n#define FILL\n", variant.VertexSource);
        Assert.StartsWith("#version 330\n#define FRAGMENT\n#define GRAYSCALE\n", variant.FragmentSource);
        // The second array is a new object with equal keywords, so variants are reused by content
        // and not by reference.
        Assert.Same(variant, asset.Variant(["GRAYSCALE", "FILL"]));
        // Covers uniforms of both stages, since mvp stands only in the vertex part, and one with a
        // precision qualifier. Sorting makes the set's own order irrelevant.
        Assert.Equal(new[] { "_ParamTex", "_Strength", "mvp", "texture0" }, asset.Uniforms.Order(StringComparer.Ordinal));
    }

    private (RawImage Image, TestEffect Effect) Effect()
    {
        var rt = UIFixture.At(_ui.Canvas.Transform, "Picture", new Vector2(10, 20), new Vector2(40, 30));
        var image = UIFixture.Add<RawImage>(rt);
        var effect = UIFixture.Add<TestEffect>(rt);
        return (image, effect);
    }

    private UIDrawCommand[] Quads() => UISystem.Current.BuildDrawList().Span.ToArray().Where(c => c.Kind == UIDrawCommandKind.Quad).ToArray();
}
