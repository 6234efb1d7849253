/*
 * Drives a DoubleAudioSource through cross-fades, a stop, scene changes and volume changes, then
 * checks which of its two sources holds which clip and how loud it is. The fixture leaves the
 * sound manager uninitialised, so the component under test is the one the constructor adds. Tests
 * start a fade, step the headless engine by a set time and read source0 and source1. The first
 * fade lands on source1 and the next on source0, so the assertions depend on how many fades came
 * before.
 */
using Audio;
using Embervale.Engine;
using Embervale.Engine.Audio;

namespace Embervale.Client.Tests.Audio;

public sealed class DoubleAudioSourceTests : IDisposable
{
    private readonly SoundFixture _f = new(init: false);
    private readonly DoubleAudioSource _music;
    private readonly AudioClip _first = AudioClip.Create("first", 30f);
    private readonly AudioClip _second = AudioClip.Create("second", 30f);
    private readonly AudioClip _third = AudioClip.Create("third", 30f);

    public DoubleAudioSourceTests()
    {
        var obj = new SceneObject("MusicAudioSources");
        SceneObject.DontDestroyOnLoad(obj);
        _music = obj.AddComponent<DoubleAudioSource>();
        _music.Volume = 0.6f;
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ItMakesTwoLoopingSources()
    {
        Assert.Equal(2, _music.SceneObject.GetComponents<AudioSource>().Count);
        Assert.True(_music.source0!.Loop && _music.source1!.Loop);
    }

    [Fact]
    public void ACrossFadeBringsTheNewTrackInAndTheOldOneOut()
    {
        _music.CrossFade(_first, 1, true, 0);
        _f.Engine.StepSeconds(1.2, 0.05f);
        Assert.Same(_first, _music.CurrentClip);
        Assert.Equal(0.6f, _music.source1!.Volume, 2);

        _music.CrossFade(_second, 1, true, 0);
        // Halfway through a one-second fade to 0.6 both sources should be near 0.3. A 0.05 s step
        // moves each by about 0.03, so the range allows one step of slack.
        _f.Engine.StepSeconds(0.5, 0.05f);
        Assert.InRange(_music.source1.Volume, 0.25f, 0.35f);
        Assert.InRange(_music.source0!.Volume, 0.25f, 0.35f);
        _f.Engine.StepSeconds(0.7, 0.05f);
        Assert.Same(_second, _music.CurrentClip);
        Assert.Null(_music.source1.Clip);
        Assert.False(_music.source1.IsPlaying);
        Assert.True(_music.isPlaying);
    }

    [Fact]
    public void ACrossFadeDuringACrossFadeFadesTheIncomingTrackOutFromWhereItIs()
    {
        _music.CrossFade(_first, 1, true, 0);
        _f.Engine.StepSeconds(1.2, 0.05f);
        _music.CrossFade(_second, 1, true, 0);
        _f.Engine.StepSeconds(0.5, 0.05f);
        // Half a fade leaves the second track near 0.3, and the next fade must take it down from
        // there.
        var secondAt = _music.source0!.Volume;

        _music.CrossFade(_third, 1, true, 0);
        Assert.Same(_third, _music.CurrentClip);
        Assert.Same(_third, _music.source1!.Clip);
        Assert.Equal(0f, _music.source1.Volume, 2);
        _f.Engine.Step(0.05f);
        // A fade-out that restarted from the full 0.6 would read about 0.57 after this step and
        // miss the range.
        Assert.InRange(_music.source0.Volume, secondAt - 0.1f, secondAt);

        _f.Engine.StepSeconds(1.2, 0.05f);
        Assert.Null(_music.source0.Clip);
        Assert.Equal(0.6f, _music.source1.Volume, 2);
    }

    [Fact]
    public void MusicAtAVolumeNearZeroKeepsItsTrackSoRaisingTheVolumePlaysIt()
    {
        _music.Volume = 0.005f;
        _music.CrossFade(_first, 1, true, 0);
        _f.Engine.StepSeconds(1.5, 0.05f);
        Assert.Same(_first, _music.CurrentClip);
        Assert.True(_music.isPlaying);

        _music.Volume = 0.5f;
        Assert.Equal(0.5f, _music.source1!.Volume, 3);
        Assert.True(_music.source1.IsPlaying);
    }

    [Fact]
    public void StopLeavesNoClipAndASceneChangeStopsMusicThatDoesNotPersist()
    {
        _music.CrossFade(_first, 1, false, 0);
        _f.Engine.Step();
        // The third argument of CrossFade decides the outcome: with false the scene change clears
        // the clip, with true below only Stop does.
        SceneManager.SetActiveScene(SceneManager.CreateScene("Battle"));
        Assert.Null(_music.CurrentClip);
        Assert.False(_music.isPlaying);

        _music.CrossFade(_second, 1, true, 0);
        _f.Engine.Step();
        SceneManager.SetActiveScene(SceneManager.CreateScene("Town"));
        Assert.Same(_second, _music.CurrentClip);
        _music.Stop();
        Assert.Null(_music.CurrentClip);
        Assert.Null(_music.source0!.Clip);
    }

    [Fact]
    public void AVolumeAboveOneLeavesTheFadeRunningHarmlessly()
    {
        // The source's volume ends at 1, so a target of 1.5 is never reached and the one-second
        // fade is still running after three seconds.
        _music.Volume = 1.5f;
        _music.CrossFade(_first, 1, true, 0);
        _f.Engine.StepSeconds(3, 0.1f);
        Assert.Equal(1f, _music.source1!.Volume, 3);
        Assert.NotNull(_music.newSourceFadeRoutine);
        Assert.False(_music.newSourceFadeRoutine!.IsDone);
    }
}
