/*
 * Checks that a particle system described in template JSON comes out with the right settings, that
 * a copy is independent, and that bad fields are reported precisely. The tests wrap a fragment of
 * fields with Document, parse it with Template.FromJson and then call Instantiate, which builds
 * the scene object whose ParticleSystem is examined. They depend on the engine host held by the
 * fixture, since instantiating, stepping frames and reading the active scene all use its running
 * state.
 */
using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.Particles;
using Embervale.Engine.Templates;

namespace Embervale.Engine.Tests.Particles;

public sealed class ParticleTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With two dollar signs an interpolation takes two braces, so the third brace on each side is
    /// literal: the caller passes only the members, and the braces of the "fields" object come from
    /// here.
    /// </summary>
    private static string Document(string fields) => $$"""
        { "name": "Hit", "components": [ { "type": "ParticleSystem", "fields": {{{fields}}} } ] }
        """;

    [Fact]
    public void EveryModuleIsFilledFromTheShortForms()
    {
        var json = Document("""
            "useAutoRandomSeed": false, "randomSeed": 7,
            "main": { "duration": 2, "loop": false, "startLifetime": [1, 2], "startSpeed": { "curve": [[0, 1], [1, 3]] },
                      "startColor": "#FF000080", "startSize": { "curveMin": [[0, 1]], "curveMax": [[0, 2]] },
                      "simulationSpace": "World", "gravityModifier": 0.5, "playOnAwake": false },
            "emission": { "rateOverTime": 0, "bursts": [ { "time": 0.25, "count": [3, 5], "cycles": 2, "interval": 0.5 } ] },
            "shape": { "shapeType": "Box", "boxSize": [1, 2, 3] },
            "colorOverLifetime": { "enabled": true, "color": [[0, "#FFFFFFFF"], [1, "#FFFFFF00"]] },
            "colorBySpeed": { "enabled": true, "color": { "colorMin": "#000000", "colorMax": "#FFFFFF" }, "range": [0, 4] },
            "sizeOverLifetime": { "enabled": true, "size": { "curve": { "keys": [[0, 0], [1, 1]], "smooth": true } } }
            """);

        var ps = Template.FromJson(json, "hit.template.json").Instantiate().GetComponent<ParticleSystem>()!;

        Assert.False(ps.UseAutoRandomSeed);
        Assert.Equal(7u, ps.RandomSeed);
        Assert.Equal(2f, ps.Duration);
        Assert.False(ps.IsLoop);
        Assert.Equal(CurveMode.TwoConstants, ps.Main.StartLifetime.Mode);
        Assert.Equal((1f, 2f), (ps.Main.StartLifetime.ConstantMin, ps.Main.StartLifetime.ConstantMax));
        Assert.Equal(CurveMode.Curve, ps.Main.StartSpeed.Mode);
        // The short form gives keys (0, 1) and (1, 3), so halfway along the value is 1 + 0.5 * 2 =
        // 2.
        Assert.Equal(2f, ps.Main.StartSpeed.Evaluate(0.5f), 5);
        Assert.Equal(CurveMode.TwoCurves, ps.Main.StartSize.Mode);
        // The second argument blends between the two curves: at time 0 they give 1 and 2, so a
        // blend of 0.5 gives 1.5.
        Assert.Equal(1.5f, ps.Main.StartSize.Evaluate(0f, 0.5f), 5);
        // The last hex pair is alpha: 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), ps.Main.StartColor.Color);
        Assert.Equal(SimulationSpace.World, ps.Main.SimulationSpace);
        var burst = Assert.Single(ps.Emission.Bursts);
        Assert.Equal((0.25f, 2, 0.5f), (burst.Time, burst.Cycles, burst.Interval));
        Assert.Equal(CurveMode.TwoConstants, burst.Count.Mode);
        Assert.Equal(new Vector3(1, 2, 3), ps.Shape.BoxSize);
        Assert.Equal(GradientMode.Gradient, ps.ColorOverLifetime.Color.Mode);
        // Alpha runs from FF to 00 between times 0 and 1, leaving 0.5 at the middle.
        Assert.Equal(0.5f, ps.ColorOverLifetime.Color.Evaluate(0.5f).A, 3);
        Assert.Equal(GradientMode.TwoColors, ps.ColorBySpeed.Color.Mode);
        Assert.True(ps.SizeOverLifetime.Size.Curve!.Smooth);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void ACopyOfALiveSystemHasItsOwnSettingsAndNoParticles()
    {
        var ps = Template.FromJson(Document("""
            "main": { "startLifetime": 5 }, "emission": { "rateOverTime": 20 }
            """), "t").Instantiate().GetComponent<ParticleSystem>()!;
        // Ten frames of 0.05 make half a second, so a rate of 20 should emit about ten particles,
        // and a lifetime of 5 keeps them alive for the copy to be taken from a busy system.
        _host.StepFrames(10, 0.05f);
        Assert.True(ps.ParticleCount > 0);

        var copy = SceneObject.Instantiate(ps.SceneObject).GetComponent<ParticleSystem>()!;
        // Writing through the copy is what exposes sharing: if both systems held the same curve
        // object, the source would read 1 instead of 5.
        copy.Main.StartLifetime.Constant = 1f;

        Assert.Equal(5f, ps.Main.StartLifetime.Constant);
        Assert.NotSame(ps.Emission, copy.Emission);
        Assert.Equal(0, copy.ParticleCount);
    }

    [Theory]
    [InlineData("\"main\": { \"startSize\": \"big\" }", "$.components[0].fields.main.startSize")]
    [InlineData("\"main\": { \"startLifetime\": { \"mode\": \"Curve\" } }", "fields.main.startLifetime")]
    [InlineData("\"emission\": { \"bursts\": [ { \"count\": { \"minimum\": 3 } } ] }", "fields.emission.bursts[0].count.minimum")]
    [InlineData("\"colorOverLifetime\": { \"color\": [[0.5, \"#FFF\"], [0.2, \"#000\"]] }", "fields.colorOverLifetime.color[1]")]
    [InlineData("\"shape\": { \"shapeType\": \"Torus\" }", "fields.shape.shapeType")]
    [InlineData("\"main\": { \"startSpeed\": [[0, 1], [1, \"x\"]] }", "fields.main.startSpeed[1][1]")]
    public void AMalformedFieldIsOneErrorNamingTheTemplateAndThePlace(string fields, string place)
    {
        // Parsing stays outside the assertion because these documents are valid JSON; the wrong
        // field is found only when Instantiate converts it.
        var template = Template.FromJson(Document(fields), "bad.template.json");

        var error = Assert.Throws<TemplateException>(() => template.Instantiate());

        Assert.Equal("bad.template.json", error.SourceName);
        // A substring match lets the cases give only the telling end of the path. For the colour
        // keys, time 0.2 after 0.5 breaks the ascending order, so the place is the second key,
        // color[1].
        Assert.Contains(place, error.JsonPath);
        // "Hit" is the name Document gives the object, so finding it among the roots would mean a
        // failed instantiation left a half-built object in the scene.
        Assert.DoesNotContain(SceneManager.ActiveScene!.RootObjects, o => o.Name == "Hit");
    }
}
