/*
 * Runs the screen transitions (scale, slide, fade and animator-driven) on one 400x300 screen and
 * checks their start state, timing and end state. A test configures a transition component, calls
 * Animate with a callback, and steps the world until the callback is due. Scale-out and slide put
 * the screen back to its resting state after the callback, so those tests capture values inside
 * the callback as well as afterwards. Times are counted in frames of 1/60 second.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Animation;
using Embervale.Engine.UI;

namespace Embervale.Client.Tests.UI;

public sealed class ScreenTransitionTests : IDisposable
{
    private readonly UIWorld _world = new();
    private readonly RectTransform _screen;

    /// <summary>
    /// The resting position is deliberately not the origin, so a slide that ends at (0, 0) can be
    /// told apart from one that puts the screen back at (30, 20).
    /// </summary>
    public ScreenTransitionTests() => _screen = UIWorld.Rect(_world.Canvas.Transform, "screen", new Vector2(400, 300), new Vector2(30, 20));

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The expected time is duration * split plus duration - split, the second part never below
    /// zero. For 0.5 and 0.25 that is 0.125 + 0.25 = 0.375. For 0.2 the second part drops out and
    /// 0.05 is left.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, 0.375f)]
    [InlineData(1f, 0.25f, 1f)]
    [InlineData(0.2f, 0.25f, 0.05f)]
    public void AScaleInGrowsTheWidthThenTheHeightAndCallsBackWhenDone(float duration, float split, float expectedSeconds)
    {
        var transition = _screen.SceneObject.AddComponent<ScaleScreenTransition>();
        transition.duration = duration;
        transition.xYSplit = split;

        var done = false;
        transition.Animate(_screen, () => done = true);
        var scaleAtStart = _screen.LocalScale;
        var seconds = SecondsUntil(() => done);

        Assert.Equal(new Vector3(0, 0.02f, 0), scaleAtStart);
        // The callback can only be noticed on a frame boundary, so up to two frames of lateness
        // are allowed; the small margin below covers rounding.
        Assert.InRange(seconds, expectedSeconds - 0.001f, expectedSeconds + 2 / 60f);
        Assert.Equal(Vector3.One, _screen.LocalScale);
    }

    /// <summary>
    /// The callback must see the scale at zero, and the restore comes after it. In the other order
    /// the full-size screen would be back before the caller could hide it. The test adds no
    /// CanvasGroup, yet reads one at the end to check that the fade was undone.
    /// </summary>
    [Fact]
    public void AScaleOutShrinksToNothingThenRestoresTheScaleAndTheAlpha()
    {
        var transition = _screen.SceneObject.AddComponent<ScaleScreenTransition>();
        transition.isOutAnimation = true;
        transition.doFade = true;
        Vector3? scaleAtCallback = null;

        transition.Animate(_screen, () => scaleAtCallback = _screen.LocalScale);
        _world.Step(20);
        var midway = _screen.LocalScale.X;
        _world.Step(20);

        Assert.InRange(midway, 0.1f, 0.9f);
        Assert.Equal(Vector3.Zero, scaleAtCallback);
        Assert.Equal(Vector3.One, _screen.LocalScale);
        Assert.Equal(1f, _screen.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
    }

    /// <summary>
    /// A slide in from the left starts one width away at (-400, 0), and one from the bottom starts
    /// one height away at (0, -300). A slide out starts at zero and reaches (400, 0) by the
    /// callback. With None there is no movement.
    /// </summary>
    [Theory]
    [InlineData(SlidePosition.Left, false, -400f, 0f)]
    [InlineData(SlidePosition.Bottom, false, 0f, -300f)]
    [InlineData(SlidePosition.Right, true, 0f, 0f)]
    [InlineData(SlidePosition.None, false, 0f, 0f)]
    public void ASlideStartsOneSizeAwayAndEndsBackWhereTheScreenWas(SlidePosition origin, bool isOut, float startX, float startY)
    {
        var transition = _screen.SceneObject.AddComponent<SlideScreenTransition>();
        transition.Origin = origin;
        transition.isOutAnimation = isOut;
        Vector2? atCallback = null;

        transition.Animate(_screen, () => atCallback = _screen.AnchoredPosition);
        var start = _screen.AnchoredPosition;
        _world.Step(40);

        Assert.Equal(new Vector2(startX, startY), start);
        Assert.Equal(isOut ? new Vector2(400, 0) : Vector2.Zero, atCallback);
        Assert.Equal(new Vector2(30, 20), _screen.AnchoredPosition);
    }

    /// <summary>
    /// Half a second is 30 frames, and the callback is expected around frame 31. A duration of zero
    /// calls back inside Animate, while the frame counter is still 0, and the end alpha applies at
    /// once.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0f, 0.5f, 1f, 31)]
    [InlineData(true, 0.5f, 1f, 0.5f, 0f, 31)]
    [InlineData(true, 0f, 0f, 0f, 0f, 0)]
    [InlineData(false, 0f, 1f, 1f, 1f, 0)]
    public void ASimpleFadeRunsItsDurationAndEndsAtItsEndAlpha(bool fadeOut, float duration, float alphaAtStart, float alphaMidway, float alphaAtEnd, int framesToCallback)
    {
        var transition = _screen.SceneObject.AddComponent<SimpleFadeTransition>();
        transition.fadeOut = fadeOut;
        transition.fadeDuration = duration;
        var group = _screen.SceneObject.AddComponent<CanvasGroup>();
        var calledAt = -1;
        // The callback captures this variable and the loop below counts with it, so calledAt
        // receives the frame in which the callback ran.
        var frame = 0;

        transition.Animate(_screen, () => calledAt = frame);
        var start = calledAt == 0 ? alphaAtStart : group.Alpha;
        var alphas = new List<float>();
        for (frame = 1; frame <= 40; frame++)
        {
            _world.Step();
            alphas.Add(group.Alpha);
        }

        Assert.Equal(alphaAtStart, start, 2);
        // Index 14 is the alpha after 15 frames, or 0.25 seconds, which is halfway through the
        // half-second rows.
        Assert.Equal(alphaMidway, alphas[14], 1);
        Assert.Equal(alphaAtEnd, group.Alpha);
        Assert.InRange(calledAt, framesToCallback - 1, framesToCallback + 1);
    }

    [Fact]
    public void ANewFadeFinishesThePendingOneFirst()
    {
        var transition = _screen.SceneObject.AddComponent<SimpleFadeTransition>();
        var calls = new List<string>();

        transition.Animate(_screen, () => calls.Add("first"));
        _world.Step(5);
        transition.fadeOut = true;
        // The first callback runs inside this call, before any further frame, so a caller waiting
        // on the interrupted fade is not left hanging.
        transition.Animate(_screen, () => calls.Add("second"));

        Assert.Equal(["first"], calls);
        _world.Step(40);
        Assert.Equal(["first", "second"], calls);
    }

    [Fact]
    public void AnAnimatorTransitionCalledAgainFinishesTheFirstRunAtOnce()
    {
        _screen.SceneObject.SetActive(false);
        _screen.SceneObject.AddComponent<Animator>();
        var transition = _screen.SceneObject.AddComponent<AnimationScreenTransition>();
        transition.useClipForDuration = true;
        transition.clip = new AnimationClip("open", 0.5f);
        _screen.SceneObject.SetActive(true);
        var calls = new List<string>();

        transition.Animate(_screen, () => calls.Add("first"));
        _world.Step(10);
        transition.Animate(_screen, () => calls.Add("second"));

        Assert.Equal(["first"], calls);
        // This brings the total to 30 frames since the first call, when the first run would have
        // ended. Nothing may be added here: the old timer must neither repeat "first" nor finish
        // the second run early, which is due 30 frames after its own start.
        _world.Step(20);
        Assert.Equal(["first"], calls);
        _world.Step(15);
        Assert.Equal(["first", "second"], calls);
        // The half second came from the clip, because useClipForDuration replaces the component's
        // own duration.
        Assert.Equal(0.5f, transition.duration);
    }

    /// <summary>
    /// Disabling the component drops the pending callback for good: 90 frames later it still has
    /// not run. The missing Animator is logged with the screen's name and does not throw.
    /// </summary>
    [Fact]
    public void DisablingAnAnimatorTransitionForgetsItsCallback()
    {
        var transition = _screen.SceneObject.AddComponent<AnimationScreenTransition>();
        var calls = 0;

        transition.Animate(_screen, () => calls++);
        transition.Enabled = false;
        _world.Step(90);

        Assert.Equal(0, calls);
        Assert.True(_world.Log.Has("[AnimationScreenTransition] No Animator component in screen"));
    }

    /// <summary>
    /// Gives up after 600 frames, or ten seconds, so a callback that never comes fails the caller's
    /// range check instead of looping forever. The result is 0 when the condition already holds.
    /// </summary>
    private float SecondsUntil(Func<bool> done)
    {
        var frames = 0;
        while (!done() && frames < 600)
        {
            _world.Step();
            frames++;
        }

        return frames / 60f;
    }
}
