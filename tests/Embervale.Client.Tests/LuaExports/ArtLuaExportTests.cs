/*
 * Pins down what scripts may touch on the particle template and the feedback components. The first
 * theory compares the exported members of a class with a fixed list, so adding or removing an
 * export means changing the row here. The other tests create a real component, push it into Lua as
 * a global and then either set it through script, call it with names it does not know, or reach
 * for members that are left out.
 */
using System.Numerics;
using Common.ParticleSystem;
using Embervale.Client.Tests.LuaBridge;
using Embervale.Engine;
using Embervale.Engine.Tweening;
using Feedback;
using static Embervale.Client.Tests.LuaExports.ExportedMembers;

namespace Embervale.Client.Tests.LuaExports;

public sealed class ArtLuaExportTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Names in a row are separated by spaces, and the kind selects which group of members is
    /// compared. An empty ReadOnly row claims that the class has no read-only property, so scripts
    /// may assign the properties listed for it.
    /// </summary>
    [Theory]
    [InlineData("Common.ParticleSystem.ParticleColorSizeTemplate", Operations, "Change")]
    [InlineData("Common.ParticleSystem.ParticleColorSizeTemplate", Properties, "colorTemplates sizeTemplates matTemplates")]
    [InlineData("Common.ParticleSystem.ParticleColorSizeTemplate", ReadOnly, "")]
    [InlineData("Feedback.ScalePunchFeedback", Operations, "StartFeedback StopFeedback")]
    [InlineData("Feedback.ScalePunchFeedback", Properties, "curve punch duration vibrato elasticity")]
    [InlineData("Feedback.ShakeFeedback", Operations, "StartFeedback StopFeedback")]
    [InlineData("Feedback.ShakeFeedback", Properties, "curve shakeMode useVectorStrength strength vectorStrength duration vibrato elasticity")]
    [InlineData("Feedback.SoundEffectFeedback", Operations, "StartFeedback StopFeedback")]
    [InlineData("Feedback.SoundEffectFeedback", Properties, "sfxName volumeMultiplier pitchMultiplier")]
    [InlineData("Feedback.SoundEffectFeedback", ReadOnly, "")]
    public void ExactlyTheListedMembersAreOffered(string path, string kind, string listed) => AssertExactly(path, kind, listed);

    [Fact]
    public void AScriptTunesAShakeByTheEnumTables()
    {
        var shake = new SceneObject("Shaken").AddComponent<ShakeFeedback>();
        // Lua gets a reference to this component, not a copy, which is why the assertions can read
        // the script's writes straight from shake. SetGlobal names the value PushAny has just left
        // on the stack.
        _lua.Env.Bridge.PushAny(_lua.Env.State.Handle, shake);
        _lua.Env.State.SetGlobal("shake");
        _lua.Run("""
            shake.shakeMode = Feedback.ShakeFeedback.ShakeMode.Rotation
            shake.curve = Engine.Ease.Linear
            shake.useVectorStrength = true
            shake.vectorStrength = Engine.Vector3(1, 2, 3)
            shake.duration = 0.5
            """);
        Assert.Equal(ShakeFeedback.ShakeMode.Rotation, shake.shakeMode);
        Assert.Equal(Ease.Linear, shake.curve);
        Assert.Equal(new Vector3(1, 2, 3), shake.vectorStrength);
        Assert.Equal(0.5f, shake.duration);
    }

    [Fact]
    public void AnUnknownVariantNameLeavesTheEffectAsItWas()
    {
        var template = new SceneObject("Effect").AddComponent<ParticleColorSizeTemplate>();
        _lua.Env.Bridge.PushAny(_lua.Env.State.Handle, template);
        _lua.Env.State.SetGlobal("fx");
        // The new component has no templates, so 'nothing' cannot match and the call must simply
        // return. The # operator works on the host list and gives its length, 0.
        _lua.Run("fx:Change('', 'nothing', ''); count = #fx.colorTemplates");
        Assert.Equal(0L, _lua.Eval("count"));
    }

    /// <summary>
    /// Lua looks a member up before calling it, so the method rows fail at the lookup with the same
    /// message as the plain reads, whatever arguments they pass.
    /// </summary>
    [Theory]
    [InlineData("return shake.feedbackMode", "'feedbackMode' is not a member of Feedback.ShakeFeedback")]
    [InlineData("return shake.delay", "'delay' is not a member of Feedback.ShakeFeedback")]
    [InlineData("shake:OnToggleValueChanged(true)", "'OnToggleValueChanged' is not a member of Feedback.ShakeFeedback")]
    [InlineData("return shake:IsFeedback(0)", "'IsFeedback' is not a member of Feedback.ShakeFeedback")]
    public void UnlistedMembersStayOutOfReach(string chunk, string message)
    {
        var shake = new SceneObject("Shaken").AddComponent<ShakeFeedback>();
        _lua.Env.Bridge.PushAny(_lua.Env.State.Handle, shake);
        _lua.Env.State.SetGlobal("shake");
        Assert.Contains(message, _lua.Fails(chunk));
    }
}
