/*
 * Checks how a TimelineDirector plays a timeline: time, wrap modes, completion, bindings, signals
 * and sounds. xUnit builds a new instance for each test case, so the constructor gives every case
 * its own host, director, hero, door and recorders. A typical test calls Cutscene to build and
 * bind the shared 12 s timeline, plays or evaluates the director, steps the host by frames or
 * seconds, then reads the director's state, the hero's hips, and what the recorders collected.
 * Dispose shuts the host down after the case.
 */
using Embervale.Engine.Animation;
using Embervale.Engine.Audio;
using Embervale.Engine.Tests.Animation;
using Embervale.Engine.Timeline;

namespace Embervale.Engine.Tests.Timeline;

public sealed class TimelineDirectorTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the host is already running when the scene
    /// objects below are created. Keep it first.
    /// </summary>
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly TimelineDirector _director;
    private readonly RecordingAudioPlayer _audio = new();
    private readonly SceneObject _hero = Rigs.Skeleton("hero");
    private readonly SceneObject _door = new("door");
    private readonly EventRecorder _recorder;

    public TimelineDirectorTests()
    {
        _director = new SceneObject("director").AddComponent<TimelineDirector>();
        // Set before any test plays, so sounds land in _audio instead of an audio source. One test
        // sets it back to null.
        TimelineServices.Of(_host.Runtime).AudioPlayer = _audio;
        _recorder = _hero.AddComponent<EventRecorder>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>12 s: the door shows 2-12 s, the hero slides 0-10 over 0-12 s, a signal at 3 s, a sound at 1 s.</summary>
    private TimelineAsset Cutscene()
    {
        // Track names double as binding keys, so the names here must match those in
        // SetGenericBinding below. Sfx stays unbound because the recording player receives its
        // cues without a source.
        var timeline = new TimelineAsset("Intro");
        timeline.AddTrack(new ActivationTrack("Door")).AddClip(2, 10);
        timeline.AddTrack(new AnimationTrack("Hero")).AddClip(0, Rigs.Slide("Hero_Run", 10f, 12f), "Run");
        timeline.AddTrack(new SignalTrack("Signals")).AddSignal(3, "Timeline_Run");
        timeline.AddTrack(new AudioTrack("Sfx")).AddClip(1, 0.5, new AudioPlayableAsset(AudioClip.Create("Hit", 0.5f)) { Volume = 0.5f });
        _director.Asset = timeline;
        _director.SetGenericBinding("Door", _door);
        _director.SetGenericBinding("Hero", _hero);
        _director.SetGenericBinding("Signals", _hero);
        return timeline;
    }

    [Fact]
    public void CompletingAtTheStartStopsWithEveryTrackEvaluatedAtTheEnd()
    {
        Cutscene();
        // Starting inactive makes the later ActiveSelf check prove that Complete evaluated the
        // activation track at 12 s.
        _door.SetActive(false);
        var stopped = new List<TimelineDirector>();
        _director.Stopped += stopped.Add;

        // Called without Play: the director still raises Stopped once and its time jumps from 0 to
        // 12.
        _director.Complete();

        Assert.Equal((PlayState.Stopped, 12.0), (_director.State, _director.Time));
        Assert.Equal([_director], stopped);
        Assert.True(_door.ActiveSelf);
        Assert.Equal(10f, Rigs.Hips(_hero).LocalPosition.X, 4);
        // Jumping to the end is not playing through: neither the signal nor the sound fires.
        Assert.Empty(_recorder.Calls);
        Assert.Empty(_audio.Cues);
    }

    [Fact]
    public void CompletingWhilePlayingStopsOnceAndLeavesTheFinalPose()
    {
        Cutscene();
        var stops = 0;
        _director.Stopped += _ => stops++;
        _director.Play();
        // 30 frames of 0.1 s bring the hero to about 2.5 of 10, so the final 10 can only come from
        // Complete. The five frames after it show that neither a second stop nor a pose change
        // follows.
        _host.StepFrames(30, 0.1f);

        _director.Complete();
        _host.StepFrames(5, 0.1f);

        Assert.Equal((1, false), (stops, _director.IsPlaying));
        Assert.Equal(10f, Rigs.Hips(_hero).LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]
    [InlineData(2.9f)]
    public void ASignalFiresOnceAtItsTimeEvenWhenAFrameSkipsIt(float frame)
    {
        Cutscene();
        _director.Play();

        // Rounding down stops just short of 3 s: 179 frames of 1/60 s give 2.98 s, 11 of 0.25 s
        // give 2.75 s, and one of 2.9 s gives 2.9 s. The next frame then crosses the signal,
        // landing as far on as 5.8 s in the last case.
        _host.StepFrames((int)(2.99f / frame), frame);
        var before = _recorder.Calls.Count;
        _host.StepSeconds(8, frame);

        Assert.Equal(0, before);
        Assert.Equal(["Run"], _recorder.Calls);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.75f)]
    public void AnAudioClipReachesTheAudioCallbackOnce(float frame)
    {
        Cutscene();
        _director.Play();

        // Runs one second past the 12 s end. With 0.75 s frames no frame lands on 1 s, as time
        // goes from 0.75 to 1.5, yet the cue must arrive exactly once.
        _host.StepSeconds(13, frame);

        var cue = Assert.Single(_audio.Cues);
        Assert.Equal(("Hit", 0.5f, "Sfx"), (cue.SoundName, cue.Volume, cue.Track.Name));
        Assert.Same(_director, cue.Director);
    }

    [Fact]
    public void WithoutAnAudioPlayerSoundsGoToTheBoundSourceAsOneShots()
    {
        TimelineServices.Of(_host.Runtime).AudioPlayer = null;
        var timeline = new TimelineAsset("Sfx");
        // The clip starts at 0 and lasts 1 s, so the single 0.1 s step below both triggers it and
        // leaves the source still playing.
        timeline.AddTrack(new AudioTrack("Sfx")).AddClip(0, 1, new AudioPlayableAsset(AudioClip.Create("Boom", 1f)));
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        _director.Asset = timeline;
        _director.SetGenericBinding("Sfx", source);

        _director.Play();
        _host.Step(0.1f);

        Assert.Empty(_audio.Cues);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void TheEndFollowsTheWrapMode()
    {
        var timeline = Cutscene();
        var stops = 0;
        _director.Stopped += _ => stops++;

        _director.WrapMode = DirectorWrapMode.Hold;
        _director.Play();
        // 14 s would overrun the end by 2 s. Hold keeps the time at 12 and the state Playing, and
        // raises no Stopped event.
        _host.StepSeconds(14, 0.5f);
        Assert.Equal((PlayState.Playing, 12.0, 0), (_director.State, _director.Time, stops));

        // This explicit Stop raises the first of the two Stopped events counted at the end; the
        // second comes when the None pass ends. It also lets the next Play start from 0, which the
        // time of 26 - 24 = 2 relies on.
        _director.Stop();
        _director.WrapMode = DirectorWrapMode.Loop;
        // The Hold pass has already recorded one signal and one sound, so both lists are emptied
        // before the looped passes are counted.
        _recorder.Calls.Clear();
        _audio.Cues.Clear();
        _director.Play();
        _host.StepSeconds(26, 0.5f);
        Assert.Equal(2.0, _director.Time, 6);
        // Passes through 0-12, 12-24 and 24-26: the signal at 3 s fired twice, the sound at 1 s three times.
        Assert.Equal(["Run", "Run"], _recorder.Calls);
        Assert.Equal(3, _audio.Cues.Count);

        // Changed while playing, without a restart: from 2 s, another 11 s would reach 13 s, so
        // the director meets the end once and stops.
        _director.WrapMode = DirectorWrapMode.None;
        _host.StepSeconds(11, 0.5f);
        Assert.Equal((PlayState.Stopped, 2), (_director.State, stops));
        Assert.Same(timeline, _director.Asset);
    }

    [Fact]
    public void PauseHoldsTheTimeAndResumeGoesOn()
    {
        Cutscene();
        _director.Play();
        _host.StepFrames(10, 0.1f);

        _director.Pause();
        _host.StepFrames(10, 0.1f);
        // Rounded because ten steps of 0.1f do not add up to exactly 1.0 and the tuple comparison
        // has no tolerance.
        Assert.Equal((PlayState.Paused, 1.0), (_director.State, Math.Round(_director.Time, 6)));

        _director.Resume();
        _host.StepFrames(10, 0.1f);
        Assert.Equal(2.0, _director.Time, 6);
    }

    [Fact]
    public void UnscaledDirectorsPlayWhileTheGameIsPaused()
    {
        Cutscene();
        _director.UpdateMode = AnimationUpdateMode.UnscaledTime;
        // With a scale of 0 scaled time stands still, so reaching 1 s proves that the director
        // counts unscaled frame time.
        _host.Runtime.Time.TimeScale = 0f;

        _director.Play();
        _host.StepFrames(10, 0.1f);

        Assert.Equal(1.0, _director.Time, 6);
    }

    [Fact]
    public void BindingsAreByTrackOrStreamNameAndAReplacedAnimationClipPlays()
    {
        var timeline = Cutscene();
        var hero = (AnimationTrack)timeline.FindTrack("Hero")!;
        Assert.Same(_hero, _director.GetGenericBinding("Hero"));
        Assert.Same(_hero, _director.GetGenericBinding(hero));
        Assert.Null(_director.GetGenericBinding("Camera"));

        ((AnimationPlayableAsset)hero.Clips[0].Asset!).Clip = Rigs.Hold("Hero_Victory", 3f, 12f);
        // Setting the time and calling Evaluate poses the rig without playing. At 6 s the original
        // slide would give 5, so the 3 below can only come from the replacement clip.
        _director.Time = 6;
        _director.Evaluate();

        Assert.Equal(3f, Rigs.Hips(_hero).LocalPosition.X, 4);
        // Outputs follow the order in which tracks were added, so Hero is second, after Door. The
        // comparison is by value, against a newly made output.
        Assert.Equal(new TimelineOutput("Hero", hero), timeline.Outputs.ElementAt(1));
    }

    [Fact]
    public void AnAnimationTrackBoundToAnAnimatorOverridesItsStateMachine()
    {
        var controller = new AnimatorController("Hero");
        // Idle holds the hips at -1, so a state machine that won over the timeline would show up
        // as a negative X.
        controller.AddLayer("Base").AddState("Idle", Rigs.Hold("Idle", -1f));
        var animator = _hero.AddComponent<Animator>();
        animator.RuntimeController = controller;
        var timeline = new TimelineAsset("Take");
        timeline.AddTrack(new AnimationTrack("Hero")).AddClip(0, Rigs.Slide("Take", 4f, 2f));
        _director.Asset = timeline;
        _director.SetGenericBinding("Hero", animator);

        _director.Play();
        _host.StepFrames(5, 0.1f);

        // The slide covers 4 units in 2 s, so after 0.5 s it is at 4 * 0.5 / 2 = 1.
        Assert.Equal(1f, Rigs.Hips(_hero).LocalPosition.X, 3);
    }

    [Fact]
    public void AnAnimationTrackBoundToAMeshPlayerShowsTheAnimationOfTheClipsName()
    {
        var player = _hero.AddComponent<MeshAnimationPlayer>();
        // The shared name Hero_Run is the only link between the timeline's clip and this
        // animation. One second into the 2 s clip is frame 30 of 60.
        player.Animations.Add(new MeshAnimation("Hero_Run", 60, 30));
        var timeline = new TimelineAsset("Baked");
        timeline.AddTrack(new AnimationTrack("Hero")).AddClip(0, Rigs.Slide("Hero_Run", 1f, 2f));
        _director.Asset = timeline;
        _director.SetGenericBinding("Hero", player);

        _director.Time = 1;
        _director.Evaluate();

        Assert.Equal(("Hero_Run", 30), (player.CurrentAnimation?.Name, player.CurrentFrame));
    }

    [Fact]
    public void NonFiniteTimesAreRefused()
    {
        var token = "director";
        using var log = new LogCapture();
        _director.SceneObject.Name = token;
        Cutscene();
        _director.Play();
        _director.Time = 4;

        // Each refused call leaves the time at 4 and logs one warning. The count of two covers the
        // whole capture, so building and playing the cutscene must not warn either.
        _director.Time = double.NaN;
        _director.Advance(double.PositiveInfinity);

        Assert.Equal(4.0, _director.Time);
        Assert.Equal(2, log.Warnings.Count);
    }
}
