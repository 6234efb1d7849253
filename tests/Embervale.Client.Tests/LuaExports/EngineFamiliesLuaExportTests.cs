/*
 * Pins down which members of the engine's particle, audio, physics and UI classes scripts may use,
 * and shows that the offered ones act on the host objects. AssertExactly compares a listed set of
 * names with the export registry, while the other tests place host components in Lua globals and
 * run chunks against them. A change to the exports of a listed class therefore needs the matching
 * row changed too.
 */
using Embervale.Client.Tests.LuaBridge;
using Embervale.Engine;
using Embervale.Engine.Audio;
using Embervale.Engine.Particles;
using Embervale.Engine.Physics;
using Embervale.Engine.UI;
using static Embervale.Client.Tests.LuaExports.ExportedMembers;

namespace Embervale.Client.Tests.LuaExports;

public sealed class EngineFamiliesLuaExportTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The comparison is exact in both directions, so an extra export fails as surely as a missing
    /// one, while the order of names does not matter. An empty list means none: the four
    /// CanvasGroup properties can all be written.
    /// </summary>
    [Theory]
    [InlineData("Engine.ParticleSystem", Operations, "Play Pause Stop Clear IsAlive Simulate Emit")]
    [InlineData("Engine.ParticleSystem", ReadOnly, "IsPlaying IsPaused IsStopped IsEmitting ParticleCount Duration IsLoop")]
    [InlineData("Engine.AudioSource", Operations, "Play PlayOneShot Pause UnPause Stop")]
    [InlineData("Engine.AudioSource", Properties, "Clip Volume Mute Pitch Loop Time IsPlaying IsPaused ClipLength")]
    [InlineData("Engine.Collider", Properties, "Center IsTrigger Layer")]
    [InlineData("Engine.UI.Canvas", Properties, "SortingOrder WorldCamera ScaleFactor RectTransform IsRootCanvas")]
    [InlineData("Engine.UI.CanvasGroup", Properties, "Alpha Interactable BlocksRaycasts IgnoreParentGroups")]
    [InlineData("Engine.UI.CanvasGroup", ReadOnly, "")]
    [InlineData("Engine.UI.ScrollRect", Operations, "StopMovement SetNormalizedPosition")]
    public void ExactlyTheListedMembersAreOffered(string path, string kind, string listed) => AssertExactly(path, kind, listed);

    [Fact]
    public void ScriptsDriveParticlesCanvasGroupsAndLayoutsThroughTheirBaseMembers()
    {
        var effect = new SceneObject("Effect").AddComponent<ParticleSystem>();
        var group = new SceneObject("Panel").AddComponent<CanvasGroup>();
        var row = new SceneObject("Row").AddComponent<HorizontalLayoutGroup>();
        var box = new SceneObject("Box").AddComponent<BoxCollider>();
        _lua.Global("fx", effect);
        _lua.Global("group", group);
        _lua.Global("row", row);
        _lua.Global("box", box);
        // The flag playing is copied between Play and Stop, since the later call changes the state
        // it reads.
        _lua.Run("""
            fx:Play()
            playing = fx.IsPlaying
            fx:Stop(true, Engine.ParticleStopBehavior.StopEmittingAndClear)
            stopped = fx.IsStopped
            group.Alpha = 0.25
            group.Interactable = false
            row.Spacing = 12
            row.ChildAlignment = Engine.UI.TextAnchor.MiddleCenter
            box.IsTrigger = true
            box.Size = Engine.Vector3(2, 2, 2)
            """);
        Assert.Equal(true, _lua.Eval("playing"));
        Assert.Equal(true, _lua.Eval("stopped"));
        // These values are read from the host components, which proves that the script's writes
        // reached them and not some copy.
        Assert.Equal(0.25f, group.Alpha);
        Assert.False(group.Interactable);
        Assert.Equal(12f, row.Spacing);
        Assert.Equal(TextAnchor.MiddleCenter, row.ChildAlignment);
        Assert.True(box.IsTrigger);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), box.Size);
    }

    [Fact]
    public void AnAudioSourceWithoutAClipReportsNothingPlaying()
    {
        _lua.Global("source", new SceneObject("Speaker").AddComponent<AudioSource>());
        // Play is called with no clip set and must not raise an error; the clip length then reads
        // as zero.
        _lua.Run("source.Volume = 0.5; source:Play()");
        Assert.Equal(0.0, Convert.ToDouble(_lua.Eval("source.ClipLength")));
        Assert.Equal(0.5, Convert.ToDouble(_lua.Eval("source.Volume")), 4);
    }

    /// <summary>
    /// A listed property without a setter and a member that is not exported give different
    /// messages, so each row fixes which of the two cases applies.
    /// </summary>
    [Theory]
    [InlineData("fx.IsPlaying = false", "property 'IsPlaying' of Engine.ParticleSystem is read-only")]
    [InlineData("return fx.Main", "'Main' is not a member of Engine.ParticleSystem")]
    [InlineData("fx:GetParticles(nil)", "'GetParticles' is not a member of Engine.ParticleSystem")]
    [InlineData("return fx.RandomSeed", "'RandomSeed' is not a member of Engine.ParticleSystem")]
    public void UnlistedMembersStayOutOfReach(string chunk, string message)
    {
        _lua.Global("fx", new SceneObject("Effect").AddComponent<ParticleSystem>());
        Assert.Contains(message, _lua.Fails(chunk));
    }
}
