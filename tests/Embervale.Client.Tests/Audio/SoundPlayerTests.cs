/*
 * Tests one SoundPlayer on its own AudioSource, without an initialised manager: when a play counts
 * as finished, and that each play is reported once however it ends. The constructor records the
 * real time of every PlaybackComplete, while Play also passes a callback that is counted
 * separately. Tests often keep stepping beyond the clip's natural end, because a leftover end
 * check or fade would show there as a second report.
 */
using System.Numerics;
using Audio;
using Embervale.Engine;
using Embervale.Engine.Audio;

namespace Embervale.Client.Tests.Audio;

public sealed class SoundPlayerTests : IDisposable
{
    private readonly SoundFixture _f = new(init: false);
    private readonly SoundPlayer _player;
    private readonly List<double> _reports = new();
    private int _callbacks;

    public SoundPlayerTests()
    {
        _player = new SoundPlayer(new SceneObject("Speaker").AddComponent<AudioSource>());
        _player.PlaybackComplete += _ => _reports.Add(Time.RealtimeSinceStartupAsDouble);
    }

    public void Dispose() => _f.Dispose();

    private void Play(float seconds, float pitch = 1f, float volume = 1f) =>
        _player.PlaySimple(AudioClip.Create("clip", seconds), volume, pitch, SoundType.GENERIC, () => _callbacks++);

    /// <summary>
    /// The wait is the length divided by the pitch without its sign, plus 0.05 s: a 2 s clip at
    /// pitch -4 gives 2 / 4 + 0.05 = 0.55.
    /// </summary>
    [Theory]
    [InlineData(1f, 2.05)]
    [InlineData(2f, 1.05)]
    [InlineData(-1f, 2.05)]
    [InlineData(-4f, 0.55)]
    public void TheEndIsCheckedAfterTheClipsLengthOverItsPitchPlusAMargin(float pitch, double expected)
    {
        var start = Time.RealtimeSinceStartupAsDouble;
        Play(2f, pitch);
        _f.Engine.StepSeconds(3, 0.01f);

        var waited = Assert.Single(_reports) - start;
        Assert.InRange(waited, expected - 0.001, expected + 0.02);
        Assert.Equal(1, _callbacks);
    }

    [Fact]
    public void AClipStillSoundingAfterItsExpectedEndIsReportedWhenItStops()
    {
        Play(2f, 2f);
        _f.Engine.StepSeconds(0.5, 0.01f);
        // Half a second at pitch 2 uses up one second of the clip, and the other second at 0.25
        // lasts until 4.5 s. The check due at 1.05 s finds it still sounding, so there is no
        // report at 4.4 s and one by 4.6 s.
        _player.audioSource.Pitch = 0.25f; // half the clip played; the other half takes four seconds now
        _f.Engine.StepSeconds(3.9, 0.01f);
        Assert.Empty(_reports);
        _f.Engine.StepSeconds(0.2, 0.01f);
        Assert.Single(_reports);
    }

    [Fact]
    public void APitchOfZeroDoesNotKeepThePlayerForEver()
    {
        // Dividing the length by a pitch of zero gives no finite wait, so such a play has to end
        // almost at once or its player would stay busy.
        Play(2f, 0f);
        _f.Engine.StepSeconds(0.1, 0.01f);
        Assert.Single(_reports);
        Assert.False(_player.audioSource.IsPlaying);
        Assert.False(_player.IsBusy);
    }

    [Fact]
    public void StoppingTwiceReportsOnce()
    {
        Play(5f);
        _player.StopImmediate(new Vector3(1, 2, 3));
        _player.StopImmediate();
        _f.Engine.StepSeconds(6, 0.1f);

        Assert.Single(_reports);
        Assert.Equal(1, _callbacks);
        Assert.Null(_player.audioSource.Clip);
        Assert.Equal(new Vector3(1, 2, 3), _player.audioTransform.Position);
    }

    [Fact]
    public void AFadeOutRunsOnRealTimeAndReportsOnceAtItsEnd()
    {
        // With game time frozen, only a fade that runs on real time can make progress. The scale
        // is static, so the finally block must restore it for other tests.
        Time.TimeScale = 0f;
        try
        {
            Play(10f, volume: 0.8f);
            _f.Engine.Step(0.1f);
            _player.StopFade();
            _f.Engine.StepSeconds(0.5, 0.1f);
            // Starting at 0.8, half a second brings the fade to about 0.4; the range leaves room
            // for a 0.1 s step.
            Assert.InRange(_player.audioSource.Volume, 0.3f, 0.45f);
            Assert.Empty(_reports);
            _f.Engine.StepSeconds(0.6, 0.1f);
            Assert.Single(_reports);
            Assert.False(_player.audioSource.IsPlaying);
            _f.Engine.StepSeconds(10, 0.5f);
            Assert.Single(_reports);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void StoppingDuringAFadeEndsThePlayOnce()
    {
        Play(10f);
        _player.StopFade();
        _f.Engine.StepSeconds(0.3, 0.1f);
        // Ends the play while both the fade and the end check are pending, and neither may report
        // it again in the 12 seconds that follow.
        _player.StopImmediate();
        _f.Engine.StepSeconds(12, 0.1f);
        Assert.Single(_reports);
        Assert.Equal(1, _callbacks);
    }

    [Fact]
    public void ATrackingPlayFollowsItsTargetAndReportsOnceWhenStopped()
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(5, 0, 0);
        _player.Play(AudioClip.Create("t", 3f), 1, 1, PlayMode.Tracking, target.Transform, Vector3.Zero, null, SoundType.GENERIC);
        _f.Engine.StepSeconds(0.5, 0.1f);
        Assert.Equal(new Vector3(5, 0, 0), _player.audioTransform.Position);

        _player.StopImmediate();
        _f.Engine.StepSeconds(4, 0.1f);
        Assert.Single(_reports);
    }

    [Fact]
    public void APositionedPlaySoundsAtItsPlaceAndMovesBackAfter()
    {
        _player.audioTransform.Position = new Vector3(0, 1, 0);
        _player.Play(AudioClip.Create("p", 1f), 1, 1, PlayMode.Positioned, null, new Vector3(3, 0, 0), null, SoundType.GENERIC);
        _f.Engine.StepSeconds(0.5, 0.1f);
        Assert.Equal(new Vector3(3, 0, 0), _player.audioTransform.Position);

        _f.Engine.StepSeconds(1, 0.1f);
        Assert.Single(_reports);
        // The player goes back to the position it had before the play, so a positioned sound does
        // not leave it displaced.
        Assert.Equal(new Vector3(0, 1, 0), _player.audioTransform.Position);
    }

    /// <summary>
    /// StopFade needs an active play and throws without one, whereas StopImmediate can be called at
    /// any time.
    /// </summary>
    [Fact]
    public void StopFadeWithNothingPlayingFailsAndStopImmediateDoesNothing()
    {
        var error = Assert.Throws<InvalidOperationException>(() => _player.StopFade());
        Assert.Equal("Cannot stop, no active playback is registered.", error.Message);
        _player.StopImmediate();
        Assert.Empty(_reports);
    }

    [Fact]
    public void ASceneChangeStopsPlayersThatDoNotPersist()
    {
        var persistent = new SoundPlayer(new SceneObject("Kept").AddComponent<AudioSource>());
        // Both objects are kept across scenes, so SetPersist is the only difference that can
        // explain which player stops.
        SceneObject.DontDestroyOnLoad(_player.audioSource.SceneObject);
        SceneObject.DontDestroyOnLoad(persistent.audioSource.SceneObject);
        persistent.SetPersist(true);
        Play(10f);
        persistent.PlaySimple(AudioClip.Create("k", 10f), 1, 1, SoundType.GENERIC, null);

        SceneManager.SetActiveScene(SceneManager.CreateScene("Next"));

        Assert.Single(_reports);
        Assert.True(persistent.audioSource.IsPlaying);
    }
}
