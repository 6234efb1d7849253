/*
 * Tests drive feedback components through a stepped game world and count how often they start and
 * stop, or compare a transform before and after a tween. Most tests build their component with
 * Make, which configures it while its object is inactive, then trigger it and step frames of a
 * sixtieth of a second. Time passes only through those steps, so a duration of 0.5 equals 30
 * frames and the checks sit a few frames either side of that boundary. xUnit creates a new
 * instance per test case, so the world and the captured log start fresh for each row.
 */
using System.Numerics;
using Embervale.Client.Tests.Audio;
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Tweening;
using Embervale.Engine.UI;
using Feedback;

namespace Embervale.Client.Tests.Art;

/// <summary>When feedbacks fire, and how shakes and punches leave their transform.</summary>
public sealed class FeedbackTests : IDisposable
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Field initialisers run in order, so the world exists before the log capture starts; Dispose
    /// undoes them in reverse.
    /// </summary>
    private readonly ClientTestWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>OnCreated with a delay: frames stepped after the first one, time scale, fired or not.</summary>
    [Theory]
    [InlineData(0f, 0, 1f, true)]
    [InlineData(0.5f, 27, 1f, false)]
    [InlineData(0.5f, 33, 1f, true)]
    [InlineData(0.5f, 120, 0f, false)]
    public void OnCreatedWaitsItsDelayInGameTime(float delay, int frames, float timeScale, bool fired)
    {
        // The mode and delay must be set before the object becomes active, which Make ensures.
        var feedback = Make<CountingFeedback>(f =>
        {
            f.feedbackMode = FeedbackMode.OnCreated;
            f.delay = delay;
        });
        Time.TimeScale = timeScale;

        // This step counts towards the delay as well: 1 + 27 frames is about 0.47 s, short of 0.5,
        // while 1 + 33 is about 0.57 s, past it. With a time scale of 0, even 121 frames add no
        // game time.
        _world.Host.Step(Frame);
        _world.Host.StepFrames(frames, Frame);

        Assert.Equal(fired ? 1 : 0, feedback.Started);
    }

    /// <summary>Mode, toggle-on setting, switched by the player (selected) or by code, the new value, fired or not.</summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    [InlineData(false, false, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, false)]
    public void AToggleFeedbackFiresOnForThePlayersSwitchAndOffForAnySwitch(bool toggleOn, bool selected, bool value, bool fired)
    {
        SceneObject? obj = null;
        var feedback = Make<CountingFeedback>(f =>
        {
            f.feedbackMode = FeedbackMode.OnToggle;
            f.toggleOn = toggleOn;
        }, o =>
        {
            // The toggle starts at the opposite value before the feedback is added, so the later
            // assignment is a real change and the only one that can be counted.
            obj = o;
            o.AddComponent<Toggle>().IsOn = !value;
        });
        // Being the selected object is what marks the switch as the player's. With toggleOn set,
        // an unselected toggle going on must not fire; with it clear, going off fires whether
        // selected or not.
        EventSystem.Current.SetSelectedGameObject(selected ? obj : null);

        obj!.GetComponent<Toggle>()!.IsOn = value;

        Assert.Equal(fired ? 1 : 0, feedback.Started);
    }

    /// <summary>
    /// Three clicks with the middle one while disabled must give two starts. A listener kept
    /// through disabling would give three, and one added twice on enabling would also raise the
    /// count.
    /// </summary>
    [Fact]
    public void AClickFeedbackListensOnlyWhileEnabled()
    {
        Button? button = null;
        var feedback = Make<CountingFeedback>(f => f.feedbackMode = FeedbackMode.OnClick, o => button = o.AddComponent<Button>());

        button!.onClick.Invoke();
        feedback.Enabled = false;
        button.onClick.Invoke();
        feedback.Enabled = true;
        button.onClick.Invoke();

        Assert.Equal(2, feedback.Started);
    }

    [Theory]
    [InlineData(FeedbackMode.OnClick, "no button")]
    [InlineData(FeedbackMode.OnToggle, "no toggle")]
    public void AClickOrToggleFeedbackWithoutItsControlSaysSoOnce(FeedbackMode mode, string says)
    {
        var feedback = Make<CountingFeedback>(f => f.feedbackMode = mode);
        // Enabling again and stepping frames gives the message further chances to repeat, yet it
        // must be logged once.
        feedback.Enabled = false;
        feedback.Enabled = true;
        _world.Host.StepFrames(3, Frame);

        Assert.Equal(1, _log.Count(says));
        Assert.Equal(0, feedback.Started);
    }

    /// <summary>
    /// The numbers are expected starts and stops. OnEnable starts once on activation and again when
    /// re-enabled, hence 2. Its extra disabling must not add a stop to the single one expected.
    /// </summary>
    [Theory]
    [InlineData(FeedbackMode.OnEnable, 2, 1)]
    [InlineData(FeedbackMode.OnDestroyed, 1, 1)]
    [InlineData(FeedbackMode.Manual, 0, 1)]
    public void EnableDestroyAndManualModes(FeedbackMode mode, int started, int stopped)
    {
        var feedback = Make<CountingFeedback>(f => f.feedbackMode = mode);
        _world.Host.Step(Frame);
        feedback.Enabled = false;
        feedback.Enabled = true;
        if (mode == FeedbackMode.OnEnable)
        {
            feedback.Enabled = false;
        }

        // Destroying at once lets the counts be read straight away; the feedback reference is
        // still usable as a plain object.
        EngineObject.DestroyImmediate(feedback.SceneObject);

        Assert.Equal(mode == FeedbackMode.OnEnable ? 2 : started, feedback.Started);
        Assert.Equal(stopped, feedback.Stopped);
    }

    [Theory]
    [InlineData(ShakeFeedback.ShakeMode.Position)]
    [InlineData(ShakeFeedback.ShakeMode.Rotation)]
    [InlineData(ShakeFeedback.ShakeMode.Scale)]
    public void AShakeStartedTwiceCompletesTheFirstAndRunsTheSecondInFull(ShakeFeedback.ShakeMode mode)
    {
        // A duration of 0.5 is 30 frames, the figure the steps below are measured against.
        var shake = Make<ShakeFeedback>(f =>
        {
            f.feedbackMode = FeedbackMode.Manual;
            f.shakeMode = mode;
            f.duration = 0.5f;
        });
        var t = shake.Transform;
        // A position away from the origin shows that the shake returns to where it began and not
        // to zero.
        t.LocalPosition = new Vector3(1, 2, 3);
        var rest = (t.LocalPosition, t.LocalRotation, t.LocalScale);

        shake.StartFeedback();
        _world.Host.StepFrames(6, Frame);
        Assert.NotEqual(rest, (t.LocalPosition, t.LocalRotation, t.LocalScale));

        shake.StartFeedback();
        // This is 33 frames after the first start, past its end, but only 27 into the second, so a
        // tween still running must be the second. Six more frames bring the second to 33 and end
        // it.
        _world.Host.StepFrames(27, Frame);
        Assert.True(Tweens.IsTweening(t));
        _world.Host.StepFrames(6, Frame);

        Assert.False(Tweens.IsTweening(t));
        AssertAtRest(rest, t);
    }

    [Fact]
    public void AShakeDestroyedWhileShakingLeavesTheTransformAtRest()
    {
        var shake = Make<ShakeFeedback>(f => f.feedbackMode = FeedbackMode.Manual);
        var t = shake.Transform;
        var rest = (t.LocalPosition, t.LocalRotation, t.LocalScale);
        shake.StartFeedback();
        _world.Host.StepFrames(10, Frame);

        // Only the component is destroyed, so its transform survives and can be checked.
        EngineObject.DestroyImmediate(shake);

        Assert.False(Tweens.IsTweening(t));
        AssertAtRest(rest, t);
    }

    [Fact]
    public void AScalePunchRestartedSnapsBackFirst()
    {
        var punch = Make<ScalePunchFeedback>(f =>
        {
            f.feedbackMode = FeedbackMode.Manual;
            f.duration = 0.4f;
            f.punch = new Vector3(0.5f);
        });
        var t = punch.Transform;
        punch.StartFeedback();
        _world.Host.StepFrames(5, Frame);
        Assert.NotEqual(Vector3.One, t.LocalScale);

        punch.StartFeedback();
        // No frame is stepped between the restart and this check, so the reset must happen inside
        // StartFeedback itself. Without it, the second punch would take a scale already off rest
        // as its base.
        Assert.Equal(Vector3.One, t.LocalScale);
        _world.Host.StepFrames(30, Frame);

        Assert.False(Tweens.IsTweening(t));
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    /// <summary>
    /// The name is cut at the first dot, not the last: "ui.click.ogg" becomes "ui", and a name
    /// without a dot stays as it is.
    /// </summary>
    [Theory]
    [InlineData("Click.wav", "Click")]
    [InlineData("Click", "Click")]
    [InlineData("ui.click.ogg", "ui")]
    public void ASoundFeedbackPlaysTheEffectNamedWithoutItsExtension(string entered, string played)
    {
        using var sound = new SoundFixture();
        sound.Clips.Clip(global::Audio.SoundManager.EffectAddress(played), 0.2f);
        var obj = new SceneObject("Button");
        obj.SetActive(false);
        var feedback = obj.AddComponent<SoundEffectFeedback>();
        feedback.feedbackMode = FeedbackMode.Manual;
        feedback.sfxName = entered;
        obj.SetActive(true);

        feedback.StartFeedback();

        Assert.Equal(played, feedback.sfxName);
        Assert.Equal([global::Audio.SoundManager.EffectAddress(played)], sound.Clips.Loads);
    }

    private static void AssertAtRest((Vector3 Position, Quaternion Rotation, Vector3 Scale) rest, Transform t)
    {
        Assert.True(Vector3.Distance(rest.Position, t.LocalPosition) < 1e-4f, $"position {t.LocalPosition}");
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared. The limit allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(rest.Rotation, t.LocalRotation)) > 0.99999f, $"rotation {t.LocalRotation}");
        Assert.True(Vector3.Distance(rest.Scale, t.LocalScale) < 1e-4f, $"scale {t.LocalScale}");
    }

    private static T Make<T>(Action<T> configure, Action<SceneObject>? addControls = null) where T : FeedbackBase, new()
    {
        var obj = new SceneObject(typeof(T).Name, rectTransform: true);
        // Staying inactive until the controls and settings are in place keeps activation from
        // running with default values or without its button or toggle.
        obj.SetActive(false);
        addControls?.Invoke(obj);
        var feedback = obj.AddComponent<T>();
        configure(feedback);
        obj.SetActive(true);
        return feedback;
    }
}
