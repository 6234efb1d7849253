/*
 * Tests extension helpers on TimelineDirector: completing a timeline, stop listeners, rebinding
 * animation clips and reading the first clip's duration. Timelines are assembled in code from
 * tracks and clips, and NewDirector attaches each one to a fresh director. Bindings belong to a
 * director and are keyed by track name, while tracks and clips live in the asset, so a rebind
 * through one director shows in others using that asset. Results are read from the bound scene
 * objects or from the asset itself.
 */
using System.Numerics;
using Common;
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Animation;
using Embervale.Engine.Timeline;

namespace Embervale.Client.Tests.Motion;

public sealed class TimelineExtensionsTests : IDisposable
{
    private readonly ClientTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Moves from x = 0 at time 0 to toX at the clip's end, so the final x position tells which
    /// clip was evaluated.
    /// </summary>
    private static AnimationClip MoveX(string name, float length, float toX) =>
        new AnimationClip(name, length).SetPositionCurve("", new Vector3Curve([new Keyframe<Vector3>(0f, Vector3.Zero), new Keyframe<Vector3>(length, new Vector3(toX, 0, 0))]));

    private static TimelineDirector NewDirector(TimelineAsset asset)
    {
        var director = new SceneObject("Director").AddComponent<TimelineDirector>();
        director.Asset = asset;
        return director;
    }

    [Fact]
    public void CompleteOnAPlayerAtZeroOfATwelveSecondTimelineStopsItWithEveryTrackShownAtTwelve()
    {
        var timeline = new TimelineAsset("Intro");
        var door = new SceneObject("Door");
        door.SetActive(false);
        var activation = timeline.AddTrack(new ActivationTrack("Door"));
        // Starts at 10 and lasts 2, so it ends at 12 together with the Walk clip, and that sets
        // the timeline's length.
        activation.AddClip(10, 2);
        var hero = new SceneObject("Hero");
        var animation = timeline.AddTrack(new AnimationTrack("Hero"));
        animation.AddClip(0, MoveX("Walk", 12f, 24f));
        var director = NewDirector(timeline);
        director.SetGenericBinding("Door", door);
        director.SetGenericBinding("Hero", hero);
        var stops = 0;
        director.AddOnStopListener(_ => stops++);
        director.Play();
        Assert.True(director.IsPlaying());

        director.Complete();

        Assert.False(director.IsPlaying());
        Assert.Equal(PlayState.Stopped, director.State);
        Assert.Equal(12.0, director.Time);
        Assert.Equal(1, stops);
        // The door began inactive and its clip covers only 10 to 12, so being active proves that
        // the tracks were evaluated at the end time before the director stopped.
        Assert.True(door.ActiveSelf);
        Assert.Equal(24f, hero.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ARemovedStopListenerIsNotCalled()
    {
        var timeline = new TimelineAsset("Short");
        timeline.AddTrack(new ActivationTrack("A")).AddClip(0, 1);
        var director = NewDirector(timeline);
        var stops = 0;
        // Kept in a variable so that adding and removing use the same delegate; two separately
        // written lambdas would not be equal.
        Action<TimelineDirector> listener = _ => stops++;
        director.AddOnStopListener(listener);
        director.RemoveOnStopListener(listener);
        director.Play();
        director.Stop();
        Assert.Equal(0, stops);
    }

    /// <summary>
    /// In each track of the given name, the first clip of the given name is replaced, and tracks
    /// with other names are skipped. A matching track that is not an animation track, or a matching
    /// clip without an animation asset, ends the whole rebind. So in "a1|-|a2" followed by a3, a1
    /// becomes NEW while a2 and a3 stay, and replacements already made are kept.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> RebindCases() => new()
    {
        // Track name asked for, clip name asked for, the timeline as "kind:track:clip=asset" entries (asset is
        // the original clip's name, or "-" for a clip that plays no animation clip), what each clip plays afterwards.
        { "Nobody", "Attack", ["anim:Hero:Attack=a1"], ["a1"] },
        { "Hero", "Attack", ["anim:Hero:Attack=a1", "anim:Hero:Idle=i1", "anim:Hero:Attack=a2"], ["NEW", "i1", "NEW"] },
        { "Hero", "Attack", ["anim:Hero:Attack=a1", "anim:Monster:Attack=m1", "anim:Hero:Attack=a2"], ["NEW", "m1", "NEW"] },
        { "Hero", "Attack", ["signal:Hero:", "anim:Hero:Attack=a1"], ["", "a1"] },
        { "Hero", "Attack", ["anim:Hero:Attack=a1|Attack=-|Attack=a2", "anim:Hero:Attack=a3"], ["NEW|-|a2", "a3"] },
        { "Hero", "Missing", ["anim:Hero:Attack=a1"], ["a1"] },
    };

    [Theory]
    [MemberData(nameof(RebindCases))]
    public void RebindAnimationClipsReplacesTheNamedClipsOfTheNamedAnimationTracks(string track, string clip, string[] layout, string[] expected)
    {
        var timeline = new TimelineAsset("Cut");
        foreach (var entry in layout)
        {
            var parts = entry.Split(':');
            if (parts[0] == "signal")
            {
                timeline.AddTrack(new SignalTrack(parts[1])).AddSignal(0.5, "Nothing");
                continue;
            }

            var animation = timeline.AddTrack(new AnimationTrack(parts[1]));
            foreach (var c in parts[2].Split('|'))
            {
                var (name, asset) = (c.Split('=')[0], c.Split('=')[1]);
                // A plain string serves as an asset of the wrong type, which the rebind has to
                // recognise.
                object? playable = asset == "-" ? "not an animation" : new AnimationPlayableAsset(new AnimationClip(asset, 1f));
                animation.AddClip(0, 1, playable, name);
            }
        }

        var director = NewDirector(timeline);
        director.RebindAnimationClips(track, clip, new AnimationClip("NEW", 2f));

        // Turns the asset back into the layout's notation, one string per track. A signal track
        // has no clips here and gives an empty string.
        var actual = timeline.Tracks.Select(t => string.Join("|", t.Clips.Select(c => c.Asset switch
        {
            AnimationPlayableAsset p => p.Clip?.Name ?? "(none)",
            _ => "-",
        }))).ToArray();
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void ARebindIsSeenByEveryDirectorOfTheAsset()
    {
        var timeline = new TimelineAsset("Shared");
        // No clip name is passed, yet the rebind below finds "Attack": the timeline clip takes its
        // name from the animation clip.
        timeline.AddTrack(new AnimationTrack("Hero")).AddClip(0, MoveX("Attack", 1f, 1f));
        var first = NewDirector(timeline);
        var second = NewDirector(timeline);
        var hero = new SceneObject("Hero");
        second.SetGenericBinding("Hero", hero);

        first.RebindAnimationClips("Hero", "Attack", MoveX("Strong", 1f, 5f));
        // The second director is never played; setting the time and calling Evaluate is enough to
        // pose the hero. At 1 second the new clip stands at x = 5, where the old one would give 1.
        second.Time = 1;
        second.Evaluate();

        Assert.Equal(5f, hero.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// The value 7 is the fallback for a missing director, a timeline without tracks and a first
    /// track without clips.
    /// </summary>
    public static TheoryData<string, float> FirstClipCases() => new()
    {
        { "absent", 7.0f },
        { "no tracks", 7.0f },
        { "empty first track", 7.0f },
        { "2.5 s first clip", 2.5f },
    };

    [Theory]
    [MemberData(nameof(FirstClipCases))]
    public void GetSkeletonFirstClipDurationReadsTheFirstClipOfTheFirstRootTrack(string setup, float expected)
    {
        TimelineDirector? director = null;
        if (setup != "absent")
        {
            var timeline = new TimelineAsset(setup);
            if (setup == "empty first track")
            {
                timeline.AddTrack(new AnimationTrack("Skeleton"));
                // This 3 second clip must not be picked up: an empty first track leads to the
                // fallback, not to a search of later tracks.
                timeline.AddTrack(new AnimationTrack("Other")).AddClip(0, 3, new AnimationPlayableAsset());
            }
            else if (setup == "2.5 s first clip")
            {
                var skeleton = timeline.AddTrack(new AnimationTrack("Skeleton"));
                skeleton.AddClip(1, 2.5, new AnimationPlayableAsset());
                // Starts earlier than the 2.5 second clip but is added after it, so "first" means
                // the order of adding, not the start time.
                skeleton.AddClip(0, 9, new AnimationPlayableAsset());
            }

            director = NewDirector(timeline);
        }

        // The director is null in the "absent" case; the call still works because an extension
        // method receives null as an ordinary argument.
        Assert.Equal(expected, director.GetSkeletonFirstClipDuration());
    }
}
