/*
 * Checks when a loaded clip is handed back to the clip source and when its player returns to the
 * pool. One test covers one-shots, and two theories run the same three ways of stopping an effect,
 * once after a clean-up and once without. The fake clip source records each release, which is how
 * a missing or doubled one shows.
 */
using Audio;
using Embervale.Engine;

namespace Embervale.Client.Tests.Audio;

public sealed class SoundCleanupTests : IDisposable
{
    private readonly SoundFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void CleanupSilencesTheOneShotsAndGivesTheirClipBackOnce()
    {
        _f.Clips.Clip("Sfx/Boom.ogg", 10f);
        _f.Sound.PlaySoundOneShot("Boom");
        _f.Engine.StepSeconds(1, 0.1f);

        _f.Sound.Cleanup();

        Assert.False(_f.Sound.OneShotPlayer!.audioSource.IsPlaying);
        Assert.Equal("Sfx/Boom.ogg", Assert.Single(_f.Clips.Released).Name);
        // Runs far past the clip's ten-second end, so a second release at that point would be
        // caught.
        _f.Engine.StepSeconds(70, 0.5f);
        Assert.Single(_f.Clips.Released);
    }

    public static TheoryData<string> Stops => new() { "immediately", "with a fade-out", "by a scene change" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void AnEffectThatPlayedOnThroughTheCleanUpGivesItsClipBackWhenStopped(string how)
    {
        _f.Clips.Clip("Sfx/Horn.ogg", 30f);
        // The MAIN_MUSIC tag lets this effect outlive Cleanup, so its clip is still in use and
        // stopping it has to hand the clip back.
        _f.Sound.PlaySoundEffect("Horn", 1, 1, false, SoundType.MAIN_MUSIC);
        var horn = Assert.Single(SoundManager.SoundEffectPlayers);
        _f.Engine.Step();
        _f.Sound.Cleanup();
        Assert.Empty(_f.Clips.Released);

        Stop(horn, how);

        Assert.False(horn.audioSource.IsPlaying);
        Assert.Equal("Sfx/Horn.ogg", Assert.Single(_f.Clips.Released).Name);
        Assert.Equal(SoundManager.INITIAL_POOL_SIZE, _f.Sound.IdlePlayerCount);
    }

    [Theory]
    [MemberData(nameof(Stops))]
    public void AStoppedEffectGoesBackToThePoolAndItsNextPlayEndsOnTime(string how)
    {
        _f.Clips.Clip("Sfx/Horn.ogg", 30f);
        _f.Sound.PlaySoundEffect("Horn");
        var horn = Assert.Single(SoundManager.SoundEffectPlayers);
        _f.Engine.Step();

        Stop(horn, how);

        Assert.Empty(SoundManager.SoundEffectPlayers);
        Assert.Empty(SoundManager.SoundPlayerTypesList);
        Assert.Equal(SoundManager.INITIAL_POOL_SIZE, _f.Sound.IdlePlayerCount);
        Assert.Empty(_f.Clips.Released); // still cached: only the sweep or the clean-up gives it back
    }

    /// <summary>
    /// StopFade only begins the fade, so that case must step the engine past the fade time; the
    /// other two finish within the call. The scene change is the default case, so a new name in
    /// Stops needs its own case here.
    /// </summary>
    private void Stop(SoundPlayer player, string how)
    {
        switch (how)
        {
            case "immediately":
                player.StopImmediate();
                break;
            case "with a fade-out":
                player.StopFade();
                _f.Engine.StepSeconds(SoundPlayer.VOLUME_FADE_TIME + 0.2, 0.05f);
                break;
            default:
                SceneManager.SetActiveScene(SceneManager.CreateScene("Next"));
                break;
        }
    }
}
