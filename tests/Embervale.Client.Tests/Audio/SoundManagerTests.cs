/*
 * Tests the SoundManager from the outside: the limit on repeated effects, the player pool, the
 * clip cache with its periodic sweep, volumes, clean-up and calls from Lua. Each test registers
 * clips by address in the fake source, plays them by bare name, steps game time and then reads the
 * pool counts, the loads and the releases. The active players, the music source and the volumes
 * are static on SoundManager, so the tests read them there and not through the fixture's instance.
 */
using Audio;
using Embervale.Engine;
using Embervale.Engine.Audio;

namespace Embervale.Client.Tests.Audio;

public sealed class SoundManagerTests : IDisposable
{
    private readonly SoundFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A repeat within 0.1 s of game time is dropped: a gap of 0.05 leaves one play, while exactly
    /// 0.1 already allows the second. The gap is taken in one step so that no summed rounding blurs
    /// that boundary.
    /// </summary>
    [Theory]
    [InlineData(0.05, 1)]
    [InlineData(0.1, 2)]
    [InlineData(0.5, 2)]
    public void EffectsOfOneNameAreRateLimitedByGameTime(double gap, int expectedPlays)
    {
        _f.Clips.Clip("Sfx/Hit.ogg", 10f);
        _f.Sound.PlaySoundEffect("Hit");
        _f.Engine.StepSeconds(gap, (float)gap);
        _f.Sound.PlaySoundEffect("Hit");

        Assert.Equal(expectedPlays, SoundFixture.InUse);
        Assert.Single(_f.Clips.Loads);
    }

    [Fact]
    public void OneShotsAndEffectsShareTheLimiter()
    {
        _f.Clips.Clip("Sfx/Hit.ogg", 10f);
        _f.Sound.PlaySoundOneShot("Hit");
        _f.Sound.PlaySoundEffect("Hit");
        // The one-shot a moment earlier counts as a play of Hit, so the effect is dropped and
        // takes no player from the pool.
        Assert.Equal(0, SoundFixture.InUse);
        Assert.True(_f.Sound.OneShotPlayer!.audioSource.IsPlaying);
    }

    [Fact]
    public void TheTwentyFirstOverlappingEffectGrowsThePoolWithAnotherPlayerOne()
    {
        // Each effect has its own name, otherwise the limiter would drop all but the first and the
        // pool would never run out.
        for (var i = 0; i < 21; i++)
        {
            _f.Clips.Clip($"Sfx/S{i}.ogg", 5f);
        }

        for (var i = 0; i < 21; i++)
        {
            _f.Sound.PlaySoundEffect("S" + i);
        }

        Assert.Equal(21, SoundFixture.InUse);
        // The first play takes SoundPlayer20, and the grown player is named SoundPlayer1 although
        // a pooled one already has that name. Object names therefore do not identify a player.
        Assert.Equal("SoundPlayer1", SoundManager.SoundEffectPlayers[^1].audioSource.SceneObject.Name);
        Assert.Equal("SoundPlayer20", SoundManager.SoundEffectPlayers[0].audioSource.SceneObject.Name);
        Assert.Equal(2, SoundManager.SoundEffectPlayers.Count(p => p.audioSource.SceneObject.Name == "SoundPlayer1"));

        // Finished plays go back to the pool, the grown player among them.
        _f.Engine.StepSeconds(5.2, 0.1f);
        Assert.Equal(0, SoundFixture.InUse);
        Assert.Equal(21, _f.Sound.IdlePlayerCount);
        Assert.Empty(SoundManager.SoundPlayerTypesList);
    }

    [Fact]
    public void AClipPlayedOnceIsReleasedByTheFirstSweepAfterItsLoad()
    {
        _f.Clips.Clip("Sfx/Hit.ogg", 0.2f).Clip("Sfx/Loop.ogg", 0.2f);
        _f.Sound.PlaySoundEffect("Hit");
        double? releasedAt = null;
        // Loop is replayed every half second, beyond the 0.1 s limit, so it stays in use while Hit
        // sits idle. The search ends at the first step where Hit has left the cache.
        for (double t = 0; t < 200 && releasedAt is null; t += 0.5)
        {
            _f.Engine.Step(0.5f);
            if (t > 10 && t < 170)
            {
                _f.Sound.PlaySoundEffect("Loop"); // played every frame: stays
            }

            if (!_f.Sound.IsCached("Sfx/Hit.ogg"))
            {
                releasedAt = Time.GameTime;
            }
        }

        Assert.NotNull(releasedAt);
        // The wait depends on where the load falls between two sweeps; the extra half second is
        // the size of one step.
        Assert.InRange(releasedAt!.Value, 60, 120.5);
        Assert.True(_f.Sound.IsCached("Sfx/Loop.ogg"));
        Assert.Equal("Sfx/Hit.ogg", Assert.Single(_f.Clips.Released).Name);
    }

    [Fact]
    public void TheCurrentMusicAndClipsStillPlayingAreNeverSwept()
    {
        _f.Clips.Clip("Music/Theme.ogg", 30f).Clip("Sfx/Siren.ogg", 250f).Clip("Sfx/Pop.ogg", 0.1f);
        _f.Sound.PlaySoundMusic("Theme", true);
        _f.Sound.PlaySoundEffect("Siren");
        _f.Sound.PlaySoundEffect("Pop");
        // At 200 s the 250 s siren still sounds while Pop ended long ago, so only Pop may be gone.
        // The next 200 s carry the siren past its end and through a later sweep.
        _f.Engine.StepSeconds(200, 0.5f);

        Assert.True(_f.Sound.IsCached("Music/Theme.ogg"));
        Assert.True(_f.Sound.IsCached("Sfx/Siren.ogg"));
        Assert.False(_f.Sound.IsCached("Sfx/Pop.ogg"));

        // Once the long effect has ended, the next sweep may let it go.
        _f.Engine.StepSeconds(200, 0.5f);
        Assert.False(_f.Sound.IsCached("Sfx/Siren.ogg"));
        Assert.True(_f.Sound.IsCached("Music/Theme.ogg"));
    }

    [Fact]
    public void MusicAndEffectsOfTheSameBareNameAreCachedApart()
    {
        _f.Clips.Clip("Music/Win.ogg", 20f).Clip("Sfx/Win.ogg", 1f);
        _f.Sound.PlaySoundMusic("Win", true);
        _f.Sound.PlaySoundEffect("Win");

        // The folder is part of the cache key, so the two clips named Win neither share an entry
        // nor replace each other.
        Assert.Equal(["Music/Win.ogg", "Sfx/Win.ogg"], _f.Clips.Loads);
        Assert.Equal("Music/Win.ogg", SoundManager.Music!.CurrentClip!.Name);
        Assert.Equal("Sfx/Win.ogg", SoundManager.SoundEffectPlayers[0].audioSource.Clip!.Name);
    }

    [Fact]
    public void AClipAskedForTwiceWhileLoadingLoadsOnceAndGoesBackOnce()
    {
        _f.Clips.Clip("Sfx/Hit.ogg", 5f);
        // Holding the loads back lets the second request arrive while the first is pending. It
        // must join that load, and both plays start when the clip arrives.
        _f.Clips.CompleteAtOnce = false;
        _f.Sound.PlaySoundEffect("Hit");
        _f.Engine.StepSeconds(0.2, 0.1f);
        _f.Sound.PlaySoundEffect("Hit");
        _f.Clips.CompleteAll();

        Assert.Single(_f.Clips.Loads);
        Assert.Equal(2, SoundFixture.InUse);
        _f.Sound.Cleanup();
        Assert.Single(_f.Clips.Released);

        // After the clean-up the name loads again.
        _f.Clips.CompleteAtOnce = true;
        // Moves beyond the 0.1 s limit, so a missing second load could not be blamed on the
        // limiter.
        _f.Engine.StepSeconds(0.2, 0.1f);
        _f.Sound.PlaySoundEffect("Hit");
        Assert.Equal(2, _f.Clips.Loads.Count);
    }

    [Fact]
    public void ChangingTheEffectsVolumeAppliesItOnce()
    {
        _f.Clips.Clip("Sfx/Hum.ogg", 10f);
        _f.Sound.PlaySoundEffect("Hum", 0.5f);
        var source = SoundManager.SoundEffectPlayers[0].audioSource;
        // A source's volume is the effects volume times the play's own: 0.5 × 0.5 = 0.25, then 0.8
        // × 0.5 = 0.4. Scaling the current volume by the new setting instead would give 0.25 × 0.8
        // = 0.2.
        Assert.Equal(0.5f * 0.5f, source.Volume, 4);

        SoundManager.EffectsVolume = 0.8f;
        Assert.Equal(0.8f * 0.5f, source.Volume, 4);
        SoundManager.EffectsVolume = 0.2f;
        Assert.Equal(0.2f * 0.5f, source.Volume, 4);
        Assert.Equal(0.2f, PersistentSettings.GetFloat(Settings.EffectVolKey), 4);
    }

    /// <summary>
    /// The volume starts at 0.3. A change of 0.005 is neither applied nor saved, one of 0.02 is
    /// both, and zero counts as an ordinary change of 0.3.
    /// </summary>
    [Theory]
    [InlineData(0.305f, 0.3f, false)]
    [InlineData(0.32f, 0.32f, true)]
    [InlineData(0.0f, 0.0f, true)]
    public void MusicVolumeChangesOfAHundredthOrLessAreIgnored(float value, float expected, bool saved)
    {
        SoundManager.MusicVolume = value;
        Assert.Equal(expected, SoundManager.MusicVolume, 4);
        Assert.Equal(saved, PersistentSettings.HasKey(Settings.MusicVolKey));
        Assert.Equal(expected, SoundManager.Music!.Volume, 4);
    }

    [Fact]
    public void ANameWithNoClipIsReportedOnceAndPlaysNothing()
    {
        // The 0.2 s step gets each round past the limiter, so the single load and single message
        // per address show that a miss is remembered.
        for (var i = 0; i < 5; i++)
        {
            _f.Sound.PlaySoundEffect("Nope");
            _f.Sound.PlaySoundOneShot("Nope");
            _f.Sound.PlaySoundMusic("Nope", false);
            _f.Engine.StepSeconds(0.2, 0.1f);
        }

        Assert.Equal(1, _f.Log.Count("Sound Not Found => Sfx/Nope.ogg"));
        Assert.Equal(1, _f.Log.Count("Sound Not Found => Music/Nope.ogg"));
        Assert.Equal(2, _f.Clips.Loads.Count);
        Assert.Equal(0, SoundFixture.InUse);
        Assert.Null(SoundManager.Music!.CurrentClip);

        // Null and empty names are each reported in the log without an exception.
        _f.Sound.PlaySoundEffect(null!);
        _f.Sound.PlaySoundMusic("", true);
        Assert.Equal(2, _f.Log.Count("without a clip name"));
    }

    [Fact]
    public void ACorruptFileIsALoggedErrorAndNothingPlays()
    {
        // Starts like an Ogg file but cannot be decoded, so the load yields a null clip and ends
        // in the same message as a missing asset.
        _f.Clips.File("Sfx/Broken.ogg", "OggS but not really a sound file"u8.ToArray());
        _f.Sound.PlaySoundEffect("Broken");
        _f.Engine.Step();

        Assert.True(_f.Log.Has("Sfx/Broken.ogg"));
        Assert.True(_f.Log.Has("Sound Not Found => Sfx/Broken.ogg"));
        Assert.Equal(0, SoundFixture.InUse);
    }

    [Fact]
    public void AnEffectBeforeInitInitialisesTheManager()
    {
        // The class's own fixture has already run Init, so this test needs one that has not.
        using var f = new SoundFixture(init: false);
        f.Clips.Clip("Sfx/Hit.ogg", 1f);
        Assert.False(SoundManager.Initialized);
        f.Sound.PlaySoundEffect("Hit");
        Assert.True(SoundManager.Initialized);
        Assert.Equal(1, SoundFixture.InUse);
        Assert.Equal(19, f.Sound.IdlePlayerCount);
        Assert.Equal(0.5f, SoundManager.SoundEffectPlayers[0].audioSource.Volume, 4);
    }

    [Fact]
    public void CleanupStopsGenericEffectsAndLetsOtherTagsPlayOn()
    {
        _f.Clips.Clip("Sfx/Hit.ogg", 10f).Clip("Sfx/Horn.ogg", 10f).Clip("Music/Theme.ogg", 20f);
        _f.Sound.PlaySoundMusic("Theme", true);
        _f.Sound.PlaySoundEffect("Hit");
        _f.Sound.PlaySoundEffect("Horn", 1, 1, false, SoundType.MAIN_MUSIC);
        _f.Engine.Step();

        _f.Sound.Cleanup();

        Assert.False(SoundManager.Music!.isPlaying);
        Assert.Equal(19, _f.Sound.IdlePlayerCount);
        // These two are the theme and Hit. The horn's tag spares it, which also accounts for the
        // one player missing from the pool of 20.
        Assert.Equal(2, _f.Clips.Released.Count); // the horn still plays: its clip goes back when it stops
        _f.Engine.StepSeconds(11, 0.1f);
        Assert.Equal(3, _f.Clips.Released.Count);
        Assert.Contains(_f.Clips.Released, c => c.Name == "Sfx/Horn.ogg");
        Assert.Equal(20, _f.Sound.IdlePlayerCount);
    }

    [Fact]
    public void ScriptsPlayByNameAndSetTheVolumes()
    {
        _f.Clips.Clip("Sfx/Hit.ogg", 5f).Clip("Music/Start.ogg", 30f);
        var env = _f.Lua("""
            local sound = Audio.SoundManager.Instance
            sound:PlaySoundEffect("Hit")
            sound:PlaySoundMusic("Start", false)
            Audio.SoundManager.MusicVolume = 0.8
            __effects = Audio.SoundManager.EffectsVolume
            __generic = Audio.SoundType.GENERIC
            """);

        Assert.Equal(1, SoundFixture.InUse);
        Assert.Equal("Music/Start.ogg", SoundManager.Music!.CurrentClip!.Name);
        Assert.Equal(0.8f, SoundManager.MusicVolume, 4);
        Assert.Equal(0.5, Convert.ToDouble(env.GetGlobal("__effects")), 4);
        // The enum member reaches Lua as a plain 64-bit integer, not as an enum object.
        Assert.Equal(0L, env.GetGlobal("__generic"));
    }
}
