/*
 * Checks the timeline track that plays sound effects, from clip timing down to what reaches the
 * audio backend. Director builds a timeline holding one such track, and stepping the fixture's
 * engine moves the playhead through it. A clip entered during playback goes to the sound manager,
 * which loads the effect and hands it to the recording backend, where clip, volume and pitch are
 * read. Further cases cover the name rule and the JSON form of the track.
 */
using Audio;
using Embervale.Client.Tests.Audio;
using Embervale.Engine;
using Embervale.Engine.Timeline;

namespace Embervale.Client.Tests.Motion;

public sealed class AddressableAudioTrackTests : IDisposable
{
    /// <summary>
    /// Stands in for the speaker and must be the instance given to the fixture, since the
    /// assertions read its Played list.
    /// </summary>
    private readonly RecordingAudioBackend _speaker = new();
    private readonly SoundFixture _f;

    public AddressableAudioTrackTests()
    {
        _f = new SoundFixture(backend: _speaker);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a stopped director whose timeline has a fixed length, so the end of playback does not
    /// depend on the clips that fill adds.
    /// </summary>
    private TimelineDirector Director(Action<AddressableAudioTrack> fill, double duration = 2)
    {
        var timeline = new TimelineAsset("Sfx") { FixedDuration = duration };
        fill(timeline.AddTrack(new AddressableAudioTrack("Sfx")));
        var director = new SceneObject("Cut").AddComponent<TimelineDirector>();
        director.Asset = timeline;
        return director;
    }

    private void Run(TimelineDirector director, double seconds)
    {
        director.Play();
        _f.Engine.StepSeconds(seconds, 1f / 30f);
    }

    [Fact]
    public void AClipOnATimelinePlaysItsEffectThroughTheSoundManagerOnce()
    {
        _f.Clips.Clip("Sfx/Hit_01.ogg", 0.3f);
        // The clip covers 0.5 s to 1.5 s, which is about thirty frames at this step, yet it must
        // sound once on entry. The run of 2.5 s outlasts the 2 s timeline, so the director has
        // stopped by itself.
        var director = Director(t => t.AddClip(0.5, 1.0, "Hit_01.ogg"));

        Run(director, 2.5);

        Assert.Equal(PlayState.Stopped, director.State);
        Assert.Equal(["Sfx/Hit_01.ogg"], _f.Clips.Loads);
        Assert.Equal(["Sfx/Hit_01.ogg"], _speaker.Played.Select(p => p.Clip));
    }

    /// <summary>
    /// The cut is at the first dot and not the last, so "a.b.c" gives "a". Names without a dot and
    /// empty names pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("Hit_01.ogg", "Hit_01")]
    [InlineData("a.b.c", "a")]
    [InlineData("Plain", "Plain")]
    [InlineData("", "")]
    public void TheEffectNameIsCutBeforeItsFirstDot(string sfxName, string expected)
    {
        Assert.Equal(expected, AddressableAudioBehaviour.EffectName(sfxName));
    }

    /// <summary>
    /// The starts are 0.2 and 0.25 s in the first case, which the rate limit merges into one sound,
    /// and 0.2 and 0.7 s in the second, which gives two.
    /// </summary>
    [Theory]
    [InlineData(0.05, 1)]
    [InlineData(0.5, 2)]
    public void TwoClipsOfOneNameCloserThanTheRateLimitPlayOnce(double gap, int expected)
    {
        _f.Clips.Clip("Sfx/Hit.ogg", 0.2f);
        var director = Director(t =>
        {
            t.AddClip(0.2, 0.01, "Hit");
            t.AddClip(0.2 + gap, 0.01, "Hit");
        });

        director.Play();
        // The step is as short as the 0.01 s clips. At the usual 1/30 s a clip could fall between
        // two frames and be missed for a reason other than the rate limit.
        _f.Engine.StepSeconds(1.5, 1f / 100f);

        Assert.Equal(expected, _speaker.Played.Count);
    }

    [Fact]
    public void TheVolumeMultiplierScalesTheEffectsAndMasterVolumes()
    {
        _f.Clips.Clip("Sfx/Hit.ogg", 0.3f);
        SoundManager.EffectsVolume = 0.5f;
        var director = Director(t => t.AddClip(0.1, 0.5, "Hit", volumeMultiplier: 0.5f, pitchMultiplier: 1.5f));

        Run(director, 1);

        var (_, volume, pitch) = Assert.Single(_speaker.Played);
        // Effects volume 0.5 times the clip's multiplier 0.5 gives 0.25, with the master volume
        // contributing a factor of 1. Pitch is passed on as 1.5.
        Assert.Equal(0.25f, volume, 3);
        Assert.Equal(1.5f, pitch, 3);
    }

    [Fact]
    public void JumpingOrEvaluatingPastAClipPlaysNothing()
    {
        _f.Clips.Clip("Sfx/Hit.ogg", 0.3f);
        var director = Director(t => t.AddClip(0.5, 0.5, "Hit"));

        // 0.7 s lies inside the clip and 1.5 s beyond it. The director is moved by hand without
        // Play, so scrubbing a timeline stays silent.
        director.Time = 0.7;
        director.Evaluate();
        director.Time = 1.5;
        director.Evaluate();

        Assert.Empty(_speaker.Played);
    }

    [Fact]
    public void ATimelineDocumentReadsTheTrackKind()
    {
        var kinds = new TimelineTrackKinds();
        // The parser finds track kinds in this registry, so the game's kinds must be registered
        // before the document is read.
        Gameplay.Timeline.GameplayTimelineKinds.Register(kinds);
        const string Json = """
            { "name": "Doc", "tracks": [ { "kind": "addressableAudio", "name": "Sfx",
              "clips": [ { "start": 1, "duration": 0.5, "sfxName": "Boom.ogg", "volumeMultiplier": 0.5, "pitchMultiplier": 2 } ] } ] }
            """;

        var timeline = TimelineJson.Parse(Json, "Timelines/Doc.json", kinds);

        var track = Assert.IsType<AddressableAudioTrack>(Assert.Single(timeline.Tracks));
        var clip = Assert.IsType<AddressableAudioClip>(Assert.Single(track.Clips).Asset);
        // The file name keeps its extension in the clip data; it is cut when the effect name is
        // needed.
        Assert.Equal(("Boom.ogg", 0.5f, 2f), (clip.template.sfxName, clip.template.volumeMultiplier, clip.template.pitchMultiplier));
    }
}
