/*
 * Checks how an AudioSource keeps time, using a silent backend and a headless host whose clock the
 * tests step by hand. The constructor gives the source a two-second clip, and the expected times
 * follow from that length. Tests start playback, step the host and then read IsPlaying and Time;
 * the margins around an end are small, so a change to the clip length or a step moves the results.
 */
using Embervale.Engine.Audio;

namespace Embervale.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly SilentAudioBackend _silent = new();
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        _host = HeadlessHost.Start();
        AudioDevice.Use(_silent);
        _source = new SceneObject("speaker").AddComponent<AudioSource>();
        _source.Clip = AudioClip.Create("two", 2f);
    }

    /// <summary>
    /// The backend was set through a static call, so it has to be shut down here along with the
    /// host.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        AudioDevice.Shutdown();
    }

    [Theory]
    [InlineData(1f, 2.0)]
    [InlineData(2f, 1.0)]
    [InlineData(0.5f, 4.0)]
    [InlineData(-1f, 2.0)]
    [InlineData(-2f, 1.0)]
    public void PlayEndsAfterLengthOverPitchOfRealTime(float pitch, double seconds)
    {
        // The clip lasts 2 s divided by the size of the pitch, so 0.5 takes 4 s and -2 takes 1 s.
        // The two steps look 0.05 s before and 0.05 s after that end.
        _source.Pitch = pitch;
        _source.Play();
        _host.StepSeconds(seconds - 0.05);
        Assert.True(_source.IsPlaying);
        _host.StepSeconds(0.1);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0f, _source.Time);
    }

    [Fact]
    public void TimeRunsOnRealTimeNotGameTime()
    {
        // With game time frozen the clip still ends after its 2 s. The scale is static, so it is
        // set back to 1 at the end.
        Time.TimeScale = 0f;
        _source.Play();
        _host.StepSeconds(2.1);
        Assert.False(_source.IsPlaying);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void NegativePitchStartsAtTheEndAndRunsBackwards()
    {
        _source.Pitch = -1f;
        _source.Play();
        Assert.Equal(2f, _source.Time, 3);
        _host.StepSeconds(0.5);
        Assert.Equal(1.5f, _source.Time, 2);
    }

    [Fact]
    public void PitchChangedWhilePlayingKeepsThePositionReached()
    {
        _source.Play();
        _host.StepSeconds(1.0);
        // One second at pitch 1 and one at 0.5 reach 1.5 s. The remaining 0.5 s of sound then
        // takes 1 s, which the last step of 1.05 s just passes.
        _source.Pitch = 0.5f;
        _host.StepSeconds(1.0);
        Assert.Equal(1.5f, _source.Time, 2);
        Assert.True(_source.IsPlaying);
        _host.StepSeconds(1.05);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void LoopWrapsAndKeepsPlaying()
    {
        _source.Loop = true;
        _source.Play();
        _host.StepSeconds(5.0);
        Assert.True(_source.IsPlaying);
        // Five seconds are two full rounds of the clip plus 1 s.
        Assert.Equal(1f, _source.Time, 2);
    }

    [Fact]
    public void PauseHoldsTimeAndUnPauseGoesOn()
    {
        _source.Play();
        _host.StepSeconds(0.5);
        _source.Pause();
        Assert.False(_source.IsPlaying);
        Assert.True(_source.IsPaused);
        // A pause far longer than the clip must not move the position, so one second after UnPause
        // it stands at 1.5 s.
        _host.StepSeconds(10);
        Assert.Equal(0.5f, _source.Time, 2);
        _source.UnPause();
        _host.StepSeconds(1.0);
        Assert.Equal(1.5f, _source.Time, 2);
        Assert.True(_source.IsPlaying);
    }

    [Fact]
    public void OneShotOverlapsTheMainPlayAndEndsOnItsOwn()
    {
        _source.Play();
        _host.StepSeconds(1.0);
        // The one-shot starts at 1 s and ends at 4 s, while the main clip ends at 2 s. The checks
        // fall at 2.5 s, where only the one-shot sounds and Time is already 0, and at 4.1 s.
        _source.PlayOneShot(AudioClip.Create("long", 3f));
        // The one-shot is a second play on the backend and does not replace the first.
        Assert.Equal(2, _silent.PlayCount);
        _host.StepSeconds(1.5);
        Assert.True(_source.IsPlaying, "the one-shot still sounds after the main clip ended");
        Assert.Equal(0f, _source.Time);
        _host.StepSeconds(1.6);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void PitchAppliesToOneShotsAlreadyPlaying()
    {
        _source.PlayOneShot(AudioClip.Create("s", 2f));
        _host.StepSeconds(0.5);
        // 1.5 s of the clip are left, which take 0.5 s at pitch 3. The source therefore still
        // plays after 0.45 s and is done after 0.55 s.
        _source.Pitch = 3f;
        _host.StepSeconds(0.45);
        Assert.True(_source.IsPlaying);
        _host.StepSeconds(0.1);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void StopEndsTheMainPlayAndEveryOneShot()
    {
        _source.Play();
        _source.PlayOneShot(AudioClip.Create("s", 5f));
        _source.Stop();
        Assert.False(_source.IsPlaying);
        // Stepping on shows that neither sound comes back with later updates.
        _host.StepSeconds(0.2);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void SeekingMovesTheMainPlay()
    {
        _source.Play();
        // 0.1 s is left after the seek, so a step of 0.15 s runs past the end.
        _source.Time = 1.9f;
        _host.StepSeconds(0.15);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void DisablingTheSourceStopsIt()
    {
        _source.Play();
        _source.Enabled = false;
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenEnabled()
    {
        var obj = new SceneObject("auto");
        // The object is inactive during setup, so the clip and the flag are in place before the
        // source is first enabled.
        obj.SetActive(false);
        var s = obj.AddComponent<AudioSource>();
        s.Clip = AudioClip.Create("c", 1f);
        s.PlayOnAwake = true;
        obj.SetActive(true);
        Assert.True(s.IsPlaying);
        Assert.Equal(1f, s.ClipLength);
    }

    [Fact]
    public void VolumeIsKeptWithinZeroAndOne()
    {
        _source.Volume = 1.7f;
        Assert.Equal(1f, _source.Volume);
        _source.Volume = -3f;
        Assert.Equal(0f, _source.Volume);
    }
}
