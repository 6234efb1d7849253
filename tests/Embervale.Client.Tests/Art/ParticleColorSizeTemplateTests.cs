/*
 * Checks how ParticleColorSizeTemplate.Change switches an effect's colour, size and material
 * variants by name. The constructor builds an effect with two particle systems and a core
 * transform that carries a mesh renderer, then fills the template's three lists; the tests call
 * Change and read the outcome back from those components and from the captured errors. xUnit
 * creates a new instance for each test case, so a test may replace or insert variants without
 * affecting another. List order matters: an unknown name falls back to the first variant and a
 * repeated name resolves to the earlier one.
 */
using System.Numerics;
using Common.ParticleSystem;
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.Particles;

namespace Embervale.Client.Tests.Art;

/// <summary>Switching an effect's colour, size and material variants by name, and the entries that lost their target.</summary>
public sealed class ParticleColorSizeTemplateTests : IDisposable
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);
    private static readonly Color Green = new(0, 1, 0, 1);

    /// <summary>
    /// Field initialisers run from top to bottom, so the world is up before the log capture, the
    /// scene object and the material are created. Keep it first.
    /// </summary>
    private readonly ClientTestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly SceneObject _effect = new("HitFx");
    private readonly ParticleSystem _sparks;
    private readonly ParticleSystem _smoke;
    private readonly Transform _core;
    private readonly MeshRenderer _renderer;
    private readonly ParticleColorSizeTemplate _template;
    /// <summary>
    /// The renderer ends up with a copy named "RedGlow (Instance)", so the suffix in an expected
    /// name shows that this object itself was not assigned.
    /// </summary>
    private readonly Material _red = new() { Name = "RedGlow" };

    public ParticleColorSizeTemplateTests()
    {
        _sparks = Child("Sparks").AddComponent<ParticleSystem>();
        _smoke = Child("Smoke").AddComponent<ParticleSystem>();
        _core = Child("Core").Transform;
        _renderer = _core.SceneObject.AddComponent<MeshRenderer>();
        _template = _effect.AddComponent<ParticleColorSizeTemplate>();
        _template.colorTemplates.Add(ColorVariant("Fire", Red));
        _template.colorTemplates.Add(ColorVariant("Ice", Blue));
        // A second "Ice" in another colour: if lookup took the last match, the result would be
        // green instead of blue.
        _template.colorTemplates.Add(ColorVariant("Ice", Green));
        _template.sizeTemplates.Add(SizeVariant("Small", 1f));
        _template.sizeTemplates.Add(SizeVariant("Big", 3f));
        // Plain carries no material and stands first, so an unknown material name falls back to it
        // and the renderer is expected to hold null.
        _template.matTemplates.Add(new MaterialTemplate { name = "Plain", data = [new MaterialData { system = _renderer }] });
        _template.matTemplates.Add(new MaterialTemplate { name = "Glow", data = [new MaterialData { system = _renderer, mat = _red }] });
    }

    public void Dispose()
    {
        // Torn down in reverse order of creation, so the capture ends while the world still
        // exists.
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>Requested names and what the effect shows after: start colour, core scale, core material name (null: untouched).</summary>
    public static TheoryData<string, string, string, string, float, string?> Switches => new()
    {
        { "Fire", "Big", "Glow", "red", 3f, "RedGlow (Instance)" },
        { "Nope", "Big", "", "red", 3f, null },
        { "Ice", "Nope", "Nope", "blue", 1f, null },
        { "", "", "", "white", 2f, null },
        { "ice", "", "Glow", "red", 2f, "RedGlow (Instance)" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void ChangePicksEachKindByExactNameOrFallsBackToTheFirst(string color, string size, string mat, string expectedColor, float expectedScale, string? expectedMaterial)
    {
        // A scale of 2 matches neither variant (1 and 3), so an empty size name that leaves the
        // core alone can be told from one that falls back to Small.
        _core.LocalScale = new Vector3(2f);

        _template.Change(color, size, mat);

        // "white" takes the default arm: it is the start colour of a system that no variant has
        // touched, as expected for an empty colour name. "ice" expects red because matching is
        // case-sensitive and the miss falls back to Fire.
        var expected = expectedColor switch { "red" => Red, "blue" => Blue, _ => Color.White };
        Assert.Equal(expected, _sparks.Main.StartColor.Color);
        Assert.Equal(new Vector3(expectedScale), _core.LocalScale);
        if (expectedMaterial is null)
        {
            Assert.Null(_renderer.SharedMaterial);
        }
        else
        {
            Assert.Equal(expectedMaterial, _renderer.SharedMaterial!.Name);
            // The renderer must own its copy; sharing the template's material would let a later
            // change on this effect show on others that use it.
            Assert.NotSame(_red, _renderer.SharedMaterial);
            Assert.True(_renderer.HasOwnMaterial);
        }

        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(ColorMode.StartColor)]
    [InlineData(ColorMode.ColorOverLifeTime)]
    [InlineData(ColorMode.ColorBySpeed)]
    public void TheModeChoosesWhichColourOfTheSystemIsSet(ColorMode mode)
    {
        // A two-colour gradient is a reference that can be recognised later, so the checks below
        // can ask whether this very object arrived.
        var gradient = MinMaxGradient.Between(Red, Blue);
        _template.colorTemplates.Insert(0, new ColorTemplate { name = "Two", data = [new ColorData { system = _smoke, mode = mode, color = gradient }] });

        _template.Change("Two", "", "");

        // Each line compares two booleans, so it also demands that the gradient is absent from the
        // slots the mode did not choose. With ColorBySpeed, the first two lines expect false on
        // both sides and the third true.
        Assert.Equal(mode == ColorMode.StartColor, ReferenceEquals(gradient, _smoke.Main.StartColor));
        Assert.Equal(mode == ColorMode.ColorOverLifeTime, ReferenceEquals(gradient, _smoke.ColorOverLifetime.Color));
        Assert.Equal(mode == ColorMode.ColorBySpeed, ReferenceEquals(gradient, _smoke.ColorBySpeed.Color));
    }

    /// <summary>Which kind loses its target in its second entry; the error names the kind and the effect.</summary>
    [Theory]
    [InlineData("color")]
    [InlineData("size")]
    [InlineData("material")]
    public void AMissingReferenceStopsThatVariantAtTheEntryLogsOnceAndTheOtherKindsStillApply(string broken)
    {
        // A second target per kind, untouched by the constructor's variants, shows how far a list
        // was processed before it stopped.
        var other = Child("Other").Transform;
        var otherRenderer = other.SceneObject.AddComponent<MeshRenderer>();
        // The smoke appears twice, red then green. Intact, the last entry wins and it ends green;
        // with the middle entry lacking its system, processing stops there and the smoke stays
        // white, which proves the third entry was not reached.
        _template.colorTemplates[0] = new ColorTemplate
        {
            name = "Fire",
            data = [Entry(_sparks, Red), broken == "color" ? new ColorData { color = Red } : Entry(_smoke, Red), Entry(_smoke, Green)],
        };
        // The same pattern with sizes: the other transform ends at 4 when intact, and keeps its
        // initial scale of 1 when the middle entry has no target.
        _template.sizeTemplates[1] = new TransformTemplate
        {
            name = "Big",
            data = [Size(_core, 3f), broken == "size" ? new SizeData { scale = new Vector3(3f) } : Size(other, 3f), Size(other, 4f)],
        };
        // Two entries are enough here: the first must still be applied, and the second either
        // reaches the other renderer or is the missing one.
        _template.matTemplates[1] = new MaterialTemplate
        {
            name = "Glow",
            data = [new MaterialData { system = _renderer, mat = _red }, new MaterialData { system = broken == "material" ? null : otherRenderer, mat = _red }],
        };

        _template.Change("Fire", "Big", "Glow");

        // The entry before the missing one keeps its effect; nothing is rolled back.
        Assert.Equal(Red, _sparks.Main.StartColor.Color);
        Assert.Equal(broken == "color" ? Color.White : Green, _smoke.Main.StartColor.Color);
        Assert.Equal(new Vector3(3f), _core.LocalScale);
        Assert.Equal(new Vector3(broken == "size" ? 1f : 4f), other.LocalScale);
        Assert.Equal("RedGlow (Instance)", _renderer.SharedMaterial!.Name);
        Assert.Equal(broken == "material" ? null : "RedGlow (Instance)", otherRenderer.SharedMaterial?.Name);
        // Single also rules out a second message, from the entries after the gap or from the two
        // intact kinds.
        var error = Assert.Single(_log.Errors);
        Assert.Contains($"Missing Reference in {broken} template for HitFx", error, StringComparison.Ordinal);
    }

    [Fact]
    public void ADestroyedParticleSystemCountsAsMissing()
    {
        // The colour entry still holds a non-null C# reference to the destroyed system, so a plain
        // null test on the object would not notice it.
        EngineObject.DestroyImmediate(_sparks);

        _template.Change("Fire", "", "");

        Assert.Contains("Missing Reference in color template for HitFx", Assert.Single(_log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void TwoVariantsWithOneNameTheFirstWins()
    {
        _template.Change("Ice", "", "");

        Assert.Equal(Blue, _sparks.Main.StartColor.Color);
    }

    private SceneObject Child(string name)
    {
        var child = new SceneObject(name);
        // False keeps the child's local values as they are instead of recomputing them to hold its
        // world position.
        child.Transform.SetParent(_effect.Transform, false);
        return child;
    }

    private ColorTemplate ColorVariant(string name, Color color) => new() { name = name, data = [Entry(_sparks, color)] };

    private TransformTemplate SizeVariant(string name, float scale) => new() { name = name, data = [Size(_core, scale)] };

    /// <summary>
    /// Fixed to StartColor, which is why the colour checks read Main.StartColor; the test of the
    /// modes builds its own entry.
    /// </summary>
    private static ColorData Entry(ParticleSystem system, Color color) => new() { system = system, mode = ColorMode.StartColor, color = color };

    /// <summary>
    /// One number sets both the offset along Y and the uniform scale: 3 gives (0, 3, 0) and (3, 3,
    /// 3).
    /// </summary>
    private static SizeData Size(Transform t, float scale) => new() { system = t, translate = new Vector3(0, scale, 0), scale = new Vector3(scale) };
}
