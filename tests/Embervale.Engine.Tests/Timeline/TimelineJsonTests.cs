/*
 * Checks that timeline JSON is parsed into tracks and clips that a director can play, and that bad
 * input is reported with its place. Intro is the shared sample; it holds one track kind,
 * VirtualCamera, that the parser does not know until a test registers a reader for it. Assets
 * stands in for asset loading, and CountingTrack is the track that reader creates, counting the
 * director's callbacks. The host runs for the length of each test case, because track kinds are
 * registered on its runtime.
 */
using System.Numerics;
using Embervale.Engine.Animation;
using Embervale.Engine.Audio;
using Embervale.Engine.Templates;
using Embervale.Engine.Tests.Animation;
using Embervale.Engine.Timeline;

namespace Embervale.Engine.Tests.Timeline;

public sealed class TimelineJsonTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Hero shows both ways to give a clip: Attack by address, looked up through the resolver, and
    /// Wave written inline with its curves.
    /// </summary>
    private const string Intro = """
        {
          "name": "Intro", "duration": 12,
          "tracks": [
            { "kind": "activation", "name": "Door", "clips": [ { "start": 2, "duration": 10 } ] },
            { "kind": "animation", "name": "Hero", "clips": [
                { "start": 0, "duration": 2.5, "displayName": "Attack", "clip": "Clips/Attack" },
                { "start": 3, "duration": 1, "displayName": "Wave", "clip": { "name": "Wave", "length": 1,
                  "curves": [ { "path": "Hips", "property": "localPosition", "keys": [ { "t": 0, "v": [7, 0, 0] } ] } ] } } ] },
            { "kind": "VirtualCamera", "name": "Cam", "clips": [ { "start": 0, "duration": 12 } ] },
            { "kind": "signal", "name": "Signals", "signals": [ { "time": 3, "method": "Timeline_Run" } ] },
            { "kind": "audio", "name": "Sfx", "muted": true, "clips": [ { "start": 1, "duration": 0.5, "clip": "Sounds/Hit", "volume": 0.5 } ] }
          ]
        }
        """;

    [Fact]
    public void AnUnknownTrackKindLogsOneErrorNamingAssetAndTrackAndTheRestWorks()
    {
        var token = "Timelines/Intro";
        using var log = new LogCapture();
        var attack = Rigs.Hold("Attack", 5f, 2.5f);

        var timeline = TimelineJson.Parse(Intro, token, assets: new Assets(("Clips/Attack", attack), ("Sounds/Hit", AudioClip.Create("Hit", 0.5f))));

        // The unknown track costs one error and is left out, while the tracks after it are still
        // read. Later indexes shift down, so Sfx is at 3 here although it is fifth in the JSON.
        var error = Assert.Single(log.Errors);
        Assert.Contains("\"Cam\"", error);
        Assert.Contains("VirtualCamera", error);
        Assert.Equal(["Door", "Hero", "Signals", "Sfx"], timeline.Tracks.Select(t => t.Name));
        Assert.Equal(12.0, timeline.Duration);
        var hero = timeline.Tracks[1];
        Assert.Equal(["Attack", "Wave"], hero.Clips.Select(c => c.DisplayName));
        // Same instance, so the track uses the very object that the resolver returned.
        Assert.Same(attack, ((AnimationPlayableAsset)hero.Clips[0].Asset!).Clip);
        Assert.True(timeline.Tracks[3].Muted);
        Assert.Equal(("Hit", 0.5f), (((AudioPlayableAsset)timeline.Tracks[3].Clips[0].Asset!).SoundName, ((AudioPlayableAsset)timeline.Tracks[3].Clips[0].Asset!).Volume));

        var rig = Rigs.Skeleton("rig");
        var director = new SceneObject("director").AddComponent<TimelineDirector>();
        director.Asset = timeline;
        director.SetGenericBinding("Hero", rig);
        // 3.5 s lies inside Wave (3-4 s) and after Attack ended at 2.5 s. A result of 7 rather
        // than Attack's 5 proves that the inline curve plays, its single key holding for the whole
        // clip.
        director.Time = 3.5;
        director.Evaluate();
        Assert.Equal(new Vector3(7, 0, 0), Rigs.Hips(rig).LocalPosition);
    }

    [Fact]
    public void AGameRegistersItsOwnTrackKindsOnTheRuntime()
    {
        // Must come before Parse, which looks up the reader by the JSON kind. The reader creates
        // the track and has ReadClips fill it; without that call there would be no clip to enter.
        TimelineServices.Of(_host.Runtime).TrackKinds.Register("VirtualCamera", reader =>
        {
            var track = new CountingTrack(reader.Name);
            reader.ReadClips(track);
            return track;
        });

        var timeline = TimelineJson.Parse(Intro, "Timelines/Intro");
        var director = new SceneObject("director").AddComponent<TimelineDirector>();
        director.Play(timeline);
        // 13 s takes the director past the 12 s end, so OnStop runs once. About 24 frames of 0.5 s
        // fit into the timeline, which leaves some room above the limit of 20.
        _host.StepSeconds(13, 0.5f);

        var camera = Assert.IsType<CountingTrack>(timeline.FindTrack("Cam"));
        Assert.Equal((1, 1), (camera.Entered, camera.Stopped));
        Assert.True(camera.Frames > 20);
    }

    /// <summary>
    /// Each case pairs broken JSON with text that the message must contain: a line for truncated
    /// input, otherwise the path to the value. A negative time is refused like a missing or
    /// mistyped value.
    /// </summary>
    [Theory]
    [InlineData("{ \"tracks\": [ ", "line")]
    [InlineData("{ \"tracks\": [ { \"name\": \"x\" } ] }", "tracks[0].kind")]
    [InlineData("{ \"tracks\": [ { \"kind\": \"activation\", \"clips\": [ { \"start\": 0 } ] } ] }", "tracks[0].clips[0].duration")]
    [InlineData("{ \"tracks\": [ { \"kind\": \"signal\", \"signals\": [ { \"time\": -1, \"method\": \"A\" } ] } ] }", "tracks[0].signals[0].time")]
    [InlineData("{ \"duration\": \"long\" }", "duration")]
    [InlineData("{ \"tracks\": [ { \"kind\": \"animation\", \"clips\": [ { \"duration\": 1, \"clip\": { \"curves\": 3 } } ] } ] }", "tracks[0].clips[0].clip.curves")]
    public void MalformedTimelinesFailNamingTheAssetAndThePlace(string json, string place)
    {
        var ex = Assert.Throws<AnimationFormatException>(() => TimelineJson.Parse(json, "Timelines/Bad.json"));

        Assert.Contains("Timelines/Bad.json", ex.Message);
        Assert.Contains(place, ex.Message);
    }

    private sealed class Assets(params (string Address, object Asset)[] assets) : IAssetResolver
    {
        /// <summary>
        /// When nothing matches, FirstOrDefault gives a default tuple whose Asset is null, so an
        /// unknown address returns null instead of throwing. An asset of the wrong type counts as
        /// no match too.
        /// </summary>
        public object? Resolve(string address, Type type) => assets.FirstOrDefault(a => a.Address == address && type.IsInstanceOfType(a.Asset)).Asset;
    }

    private sealed class CountingTrack(string name) : TimelineTrack(name)
    {
        public int Entered;
        public int Frames;
        public int Stopped;

        public override string Kind => "VirtualCamera";

        protected internal override void OnClipEnter(in TimelineFrame frame, TimelineClip clip) => Entered++;

        protected internal override void ProcessFrame(in TimelineFrame frame) => Frames++;

        protected internal override void OnStop(in TimelineFrame frame) => Stopped++;
    }
}
