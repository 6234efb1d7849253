/*
 * Tests how LegacyAnimation plays property clips onto a renderer's material and its transform.
 * Make builds an object with a one-second clip already playing, the host is stepped in 50 ms
 * frames, and the tests then read the animated values back. Material curves write to the
 * renderer's own copy, so the shared material has to stay unchanged. One test loads the same kind
 * of clip from template JSON instead.
 */
using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.Particles;
using Embervale.Engine.Templates;
using Embervale.Engine.Tests.Particles;

namespace Embervale.Engine.Tests.Materials;

public sealed class LegacyAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    private static (LegacyAnimation Player, MeshRenderer Renderer, Material Shared) Make(AnimationWrapMode clipMode)
    {
        // All three curves run from 0 to 1 s: _Cutoff rises from 0 to 1, the colour's alpha
        // (channel 3) falls from 1 to 0, and local Y (channel 1) rises from 0 to 2. The clip is
        // added before Play so that there is something to start, and the player is returned
        // already running.
        var obj = new SceneObject("fx");
        var renderer = obj.AddComponent<MeshRenderer>();
        var shared = new Material { Name = "Dissolve" };
        renderer.SharedMaterial = shared;
        var player = obj.AddComponent<LegacyAnimation>();
        player.Clips.Add(new PropertyAnimationClip
        {
            Name = "fade",
            WrapMode = clipMode,
            Curves =
            {
                new PropertyCurve { Property = AnimatedProperty.MaterialFloat, Name = "_Cutoff", Curve = Curve.Linear(0, 0, 1, 1) },
                new PropertyCurve { Property = AnimatedProperty.MaterialColor, Name = "_Color", Channel = 3, Curve = Curve.Linear(0, 1, 1, 0) },
                new PropertyCurve { Property = AnimatedProperty.LocalPosition, Channel = 1, Curve = Curve.Linear(0, 0, 1, 2) },
            },
        });
        player.Play();
        return (player, renderer, shared);
    }

    /// <summary>
    /// At 1.25 s the one-second clip is past its end. Once stops on the last value 1, Loop wraps to
    /// 0.25, PingPong runs back to 0.75, and ClampForever holds 1 but still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(AnimationWrapMode.Once, 0.5f, 0.5f, true)]
    [InlineData(AnimationWrapMode.Once, 1.25f, 1f, false)]
    [InlineData(AnimationWrapMode.Loop, 1.25f, 0.25f, true)]
    [InlineData(AnimationWrapMode.PingPong, 1.25f, 0.75f, true)]
    [InlineData(AnimationWrapMode.ClampForever, 1.25f, 1f, true)]
    public void AClipDrivesItsPropertiesByItsWrapMode(AnimationWrapMode mode, float seconds, float expected, bool playing)
    {
        var (player, renderer, shared) = Make(mode);

        // Rounding comes before the cast because a quotient that lands slightly below a whole
        // number would otherwise lose a frame; 1.25 s has to give 25.
        _host.StepFrames((int)MathF.Round(seconds / 0.05f), 0.05f);

        Assert.Equal(playing, player.IsPlaying);
        Assert.True(renderer.HasOwnMaterial);
        Assert.Equal(expected, renderer.Material.GetFloat("_Cutoff"), 3);
        Assert.Equal(1f - expected, renderer.Material.Color.A, 3);
        Assert.Equal(2f * expected, renderer.Transform.LocalPosition.Y, 3);
        // The shared material never receives the property and keeps its full alpha, which shows
        // that only the renderer's copy was animated.
        Assert.False(shared.HasProperty("_Cutoff"));
        Assert.Equal(1f, shared.Color.A);
    }

    [Fact]
    public void TheLoopSwitchOverridesTheClipAndStopFreezesIt()
    {
        var (player, renderer, _) = Make(AnimationWrapMode.Once);
        // The player's mode is set after playback began and still wins over the clip's Once: 1.5 s
        // wraps to 0.5 instead of ending at 1.
        player.WrapMode = AnimationWrapMode.Loop;
        _host.StepFrames((int)MathF.Round(1.5f / 0.05f), 0.05f);
        Assert.True(player.IsPlayingClip("fade"));
        Assert.Equal(0.5f, renderer.Material.GetFloat("_Cutoff"), 3);

        player.Stop();
        _host.StepFrames((int)MathF.Round(0.3f / 0.05f), 0.05f);

        Assert.False(player.IsPlaying);
        // Stop leaves the last value in place, and six further frames do not change it.
        Assert.Equal(0.5f, renderer.Material.GetFloat("_Cutoff"), 3);
    }

    [Fact]
    public void AnUnknownClipOrChildIsReportedAndNothingBreaks()
    {
        using var log = new LogRecorder();
        var (player, _, _) = Make(AnimationWrapMode.Once);
        // The path names a child that does not exist. That curve only produces a warning, and the
        // clip goes on playing.
        player.Clips[0].Curves.Add(new PropertyCurve { Path = "Missing/Child", Property = AnimatedProperty.LocalScale, Curve = Curve.Constant(3) });

        Assert.False(player.Play("nope"));
        Assert.True(player.Play("fade"));
        _host.StepFrames((int)MathF.Round(0.5f / 0.05f), 0.05f);

        Assert.Contains(log.Errors, e => e.Contains("\"nope\""));
        Assert.Contains(log.Warnings, w => w.Contains("Missing/Child"));
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void ClipsComeFromTemplatesWithTheirCurves()
    {
        var json = """
            { "name": "Pulse", "components": [
              { "type": "MeshRenderer", "fields": { "primitive": "Cube" } },
              { "type": "LegacyAnimation", "fields": { "wrapMode": "Loop", "clips": [
                { "name": "pulse", "curves": [
                  { "property": "MaterialFloat", "name": "glow", "curve": [[0, 1], [0.5, 3], [1, 1]] },
                  { "path": "", "property": "LocalScale", "channel": 0, "curve": [[0, 1], [1, 2]] } ] } ] } } ] }
            """;
        // Play is not called here; the instantiated player starts its clip by itself. In the JSON
        // each curve point is a pair of time and value, so at 0.5 s glow is at its peak of 3 and
        // the X scale is halfway from 1 to 2. Channel 0 drives X only, so Y stays 1.
        var obj = Template.FromJson(json, "pulse.template.json").Instantiate();

        _host.StepFrames((int)MathF.Round(0.5f / 0.05f), 0.05f);

        Assert.Equal(3f, obj.GetComponent<MeshRenderer>()!.Material.GetFloat("glow"), 3);
        Assert.Equal(1.5f, obj.Transform.LocalScale.X, 3);
        Assert.Equal(Vector3.One.Y, obj.Transform.LocalScale.Y);
    }
}
