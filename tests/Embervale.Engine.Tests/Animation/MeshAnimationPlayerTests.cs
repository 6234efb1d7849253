/*
 * Checks how MeshAnimationPlayer keeps time, finds clips by name and refuses bad input, without
 * any model behind it. The constructor adds a player with three clips to a new scene object; the
 * tests then call Play and step the host, whose frames advance the playing clip.
 */
using Embervale.Engine.Animation;

namespace Embervale.Engine.Tests.Animation;

public sealed class MeshAnimationPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly MeshAnimationPlayer _player;

    public MeshAnimationPlayerTests()
    {
        _player = new SceneObject("baked").AddComponent<MeshAnimationPlayer>();
        _player.Animations.AddRange([new MeshAnimation("Hero_Idle", 30, 30), new MeshAnimation("Hero_Attack", 20, 20, loop: false), new MeshAnimation("Hero_Idle2", 60, 30)]);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void PlaysByNameFromANormalisedTimeAtItsSpeed()
    {
        Assert.True(_player.Play("Hero_Attack", 0.25f));
        // The clip lasts 1 s (20 frames at 20 per second). From 0.25, five frames of 0.1 s at half
        // speed add 0.25, which gives 0.5 and frame 10.
        _player.Speed = 0.5f;

        _host.StepFrames(5, 0.1f);

        Assert.Equal(0.5f, _player.NormalizedTime, 3);
        Assert.Equal(10, _player.CurrentFrame);
        Assert.Equal(20, _player.Fps);
    }

    [Fact]
    public void AClipThatDoesNotLoopHoldsItsLastFrameAndSaysItFinished()
    {
        var finished = 0;
        _player.Finished += (_, _) => finished++;
        _player.Play("Hero_Attack");

        // Two seconds, twice the clip's length, so a repeated Finished event would be counted.
        // Frames count from zero, so 19 is the last of 20.
        _host.StepFrames(20, 0.1f);

        Assert.Equal((false, 19, 1), (_player.IsPlaying, _player.CurrentFrame, finished));
    }

    [Fact]
    public void LooksUpClipsAndTheDefault()
    {
        Assert.Same(_player.Animations[1], _player.GetClip("Hero_Attack"));
        // Only the full name matches, not a part of it.
        Assert.Null(_player.GetClip("Attack"));
        Assert.Equal(3, _player.GetAllAnimations().Count);
        Assert.Same(_player.Animations[0], _player.DefaultAnimation);
        _player.DefaultAnimation = _player.Animations[2];
        Assert.Equal("Hero_Idle2", _player.DefaultAnimationName);
    }

    [Fact]
    public void NonFiniteValuesAndUnknownNamesAreRefused()
    {
        var token = "baked";
        using var log = new LogCapture();
        _player.SceneObject.Name = token;
        _player.Play("Hero_Idle", 0.5f);

        Assert.False(_player.Play("Hero_Idle", float.NaN));
        Assert.False(_player.Play("Nope"));
        _player.Speed = float.PositiveInfinity;

        Assert.Equal(3, log.Warnings.Count);
        // No frame was stepped, so the values from before the refused calls must still stand.
        Assert.Equal((1f, 0.5f), (_player.Speed, _player.NormalizedTime));
    }
}
