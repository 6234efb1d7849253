/*
 * Tests small scene components by adding them to objects in a ClientTestWorld and stepping its
 * host by fixed frame times, so results depend on simulated time and not on the machine's speed.
 * The Element helper prepares a hidden billboard element for the timing tests, and AngleAbout
 * turns a rotation into degrees for the two rotators. xUnit creates a new instance of the class
 * for each test case, so each gets its own world, which Dispose releases. Several tests assert
 * straight after a call without a step, which demands that the effect is immediate.
 */
using System.Numerics;
using Art;
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Animation;
using Embervale.Engine.Graphics;
using Embervale.Engine.Particles;
using UI.Others;

namespace Embervale.Client.Tests.Art;

/// <summary>The billboard elements' timing, the movers and rotators, and the particle and shadow helpers.</summary>
public sealed class BuildingBlockTests : IDisposable
{
    /// <summary>
    /// Short enough that the timing cases, which sit 0.05 seconds either side of a change, do not
    /// hinge on a single frame.
    /// </summary>
    private const float Frame = 0.01f;

    private readonly ClientTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Delay, duration, loop, and seconds after Play with whether the element shows then.</summary>
    [Theory]
    [InlineData(0.2f, 0.5f, 3, 0.15, false)]
    [InlineData(0.2f, 0.5f, 3, 0.25, true)]
    [InlineData(0.2f, 0.5f, 3, 1.65, true)]
    [InlineData(0.2f, 0.5f, 3, 1.75, false)]
    [InlineData(0f, 0.5f, 0, 30.0, true)]
    [InlineData(-1f, 0.5f, 1, 0.1, false)]
    [InlineData(float.NaN, 0.5f, 1, 0.1, false)]
    public void AnElementShowsFromItsDelayForItsDurationTimesItsLoops(float delay, float duration, int loop, double after, bool shown)
    {
        // A delay of 0.2 and three loops of 0.5 end at 1.7 seconds, so the element shows at 1.65
        // and is gone at 1.75. Zero loops means no end, and a negative or NaN delay means it does
        // not show.
        var element = Element(delay, duration, loop);

        element.Play();
        _world.Host.StepSeconds(after, Frame);

        Assert.Equal(shown, element.SceneObject.ActiveSelf);
    }

    [Fact]
    public void StoppingDuringTheDelayCancelsTheActivation()
    {
        var element = Element(0.3f, 0.5f, 1);
        element.Play();
        _world.Host.StepSeconds(0.1, Frame);

        element.Stop();
        // Runs well past the 0.3 second delay, so an activation that was still pending would have
        // shown itself.
        _world.Host.StepSeconds(1.0, Frame);

        Assert.False(element.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DisablingDuringTheDelayCancelsTheActivation()
    {
        var element = Element(0f, 0.5f, 0);
        element.Play();
        _world.Host.StepSeconds(0.05, Frame);
        Assert.True(element.SceneObject.ActiveSelf);
        // The second Play has a delay, unlike the first, so the disabling below falls while an
        // activation is waiting.
        element.delay = 0.3f;
        element.Play();

        element.Enabled = false;
        // Hides the object by hand, so that finding it active a second later could come just from
        // the pending activation.
        element.SceneObject.SetActive(false);
        _world.Host.StepSeconds(1.0, Frame);

        Assert.False(element.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnEndlessElementLoopsItsAnimationUntilStopped()
    {
        var element = Element(0f, 0.5f, 0, withAnimation: true);
        var animation = element.SceneObject.GetComponent<LegacyAnimation>()!;

        element.Play();
        _world.Host.StepSeconds(0.1, Frame);
        Assert.True(animation.IsPlaying);
        Assert.Equal(AnimationWrapMode.Loop, animation.WrapMode);

        element.Stop();
        // No step comes between, so Stop has to halt the animation and hide the object at once.
        Assert.False(animation.IsPlaying);
        Assert.False(element.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheParentPlaysItsDirectChildren()
    {
        var fx = new SceneObject("Fx");
        var a = Element(0f, 1f, 1);
        var b = Element(0.1f, 1f, 1);
        a.Transform.SetParent(fx.Transform, false);
        b.Transform.SetParent(fx.Transform, false);
        var parent = fx.AddComponent<MIVFXParent>();
        // The parent gathers its children during this step. Both were already hidden by Element,
        // so inactive children have to be found too.
        _world.Host.Step(Frame);
        Assert.Equal(2, parent.pri_subMIVfxElements.Count);

        parent.Play();
        // 0.2 seconds is past the second child's delay of 0.1 and well within both durations of 1
        // second.
        _world.Host.StepSeconds(0.2, Frame);
        Assert.True(a.SceneObject.ActiveSelf && b.SceneObject.ActiveSelf);

        parent.Stop();
        Assert.False(a.SceneObject.ActiveSelf || b.SceneObject.ActiveSelf);
    }

    /// <summary>Per-frame rotation: angle, frames per second, degrees after one second.</summary>
    [Theory]
    [InlineData(2f, 60, 120f)]
    [InlineData(2f, 30, 60f)]
    public void AutoRotationTurnsPerFrameNotPerSecond(float angle, int fps, float degrees)
    {
        var rotation = new SceneObject("Spinner").AddComponent<AutoRotation>();
        rotation.angle = angle;

        // Both cases last one second. Two degrees per frame give 120 after 60 frames but 60 after
        // 30, so the frame rate matters here.
        _world.Host.StepFrames(fps, 1f / fps);

        Assert.Equal(degrees, AngleAbout(rotation.Transform.LocalRotation, Vector3.UnitZ), 2);
    }

    [Theory]
    [InlineData(90f, 60, 90f)]
    [InlineData(90f, 30, 90f)]
    public void ObjectRotateTurnsPerSecondAboutItsUpAxis(float speed, int fps, float degrees)
    {
        var rotate = new SceneObject("Rotor").AddComponent<ObjectRotate>();
        rotate.speed = speed;

        // Also one second in both cases, but the speed is per second, so 60 and 30 frames must
        // both end at 90 degrees.
        _world.Host.StepFrames(fps, 1f / fps);

        Assert.Equal(degrees, AngleAbout(rotate.Transform.LocalRotation, Vector3.UnitY), 2);
    }

    [Fact]
    public void MovementMovesByItsVectorPerSecondOfGameTime()
    {
        var movement = new SceneObject("Mover").AddComponent<Movement>();
        movement.movementVector = new Vector3(1, 0, -2);
        _world.Host.StepFrames(50, 0.02f);
        // The first 50 frames of 0.02 make one second and one full movementVector. With the time
        // scale at zero, the next 50 must add nothing.
        Time.TimeScale = 0f;
        _world.Host.StepFrames(50, 0.02f);

        Assert.True(Vector3.Distance(new Vector3(1, 0, -2), movement.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void FollowNodeCopiesWorldPlacementAndLocalScaleWhileEnabled()
    {
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(3, 4, 5);
        target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        target.LocalScale = new Vector3(2f);
        var follower = new SceneObject("Follower").AddComponent<FollowNode>();
        follower.followNode = target;
        _world.Host.Step(Frame);
        Assert.True(follower.isEnable);
        Assert.Equal(target.Position, follower.Transform.Position);
        Assert.Equal(new Vector3(2f), follower.Transform.LocalScale);

        follower.Enabled = false;
        // Moves the target after the follower is disabled; the follower must stay at the old
        // position.
        target.Position = Vector3.Zero;
        _world.Host.Step(Frame);

        Assert.False(follower.isEnable);
        Assert.Equal(new Vector3(3, 4, 5), follower.Transform.Position);
    }

    [Fact]
    public void TheLockedBillboardTurnsOnlyAboutItsUpAxisTowardTheCamera()
    {
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        // The camera stands above the board, so facing it fully would tilt the board upwards. With
        // lockY, forward must stay level and still point to the camera's side.
        camera.Transform.Position = new Vector3(0, 5, -10);
        camera.Transform.LookAt(Vector3.Zero);
        var facing = new SceneObject("Board").AddComponent<MIVFXCameraFacing>();
        facing.targetCamera = camera;
        facing.lockY = true;

        _world.Host.Step(Frame);

        var forward = facing.Transform.Forward;
        Assert.Equal(0f, forward.Y, 4);
        Assert.True(Vector3.Dot(forward, camera.Transform.Position - facing.Transform.Position) > 0f);
    }

    [Fact]
    public void TheCleanupStartsAPooledEffectFromNothing()
    {
        var obj = new SceneObject("Pooled");
        var ps = obj.AddComponent<ParticleSystem>();
        obj.AddComponent<ParticleOnRenderCleanup>();
        ps.Emit(20);
        // Half a second of running gives the system both live particles and a time above zero, so
        // the reset has something to clear.
        _world.Host.StepFrames(10, 0.05f);
        Assert.True(ps.ParticleCount > 0);

        obj.SetActive(false);
        obj.SetActive(true);

        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0f, ps.Time);
    }

    [Fact]
    public void UnscaledParticlesMoveWhileTheGameIsPaused()
    {
        var obj = new SceneObject("Paused");
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Emission.RateOverTime = 50f;
        obj.AddComponent<UnscaledTimeParticle>();
        // With game time stopped, an ordinary emission rate would produce nothing; particles can
        // appear just if the system runs on unscaled time.
        Time.TimeScale = 0f;

        _world.Host.StepFrames(30, 1f / 30f);

        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void PlanarShadowSetsThePlaneHeightOnItsOwnCopy()
    {
        var shared = new Material { Name = "Shadow" };
        var obj = new SceneObject("Hero");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        obj.AddComponent<PlanarShadow>().planeHeight = 0.25f;

        _world.Host.Step(Frame);

        // The renderer's material has the height while the shared one lacks the property, so the
        // component must have given the renderer a copy. Writing to the shared material would
        // change other objects using it.
        Assert.Equal(0.25f, renderer.SharedMaterial!.GetFloat(PlanarShadow.PlaneHeightProperty));
        Assert.False(shared.HasProperty(PlanarShadow.PlaneHeightProperty));
    }

    /// <summary>
    /// Ties the stored hash to the name, so a change to either the constant or the hash function
    /// shows up here.
    /// </summary>
    [Fact]
    public void TheCycleOffsetParameterHasTheEnginesHash() => Assert.Equal(RandomCycleOffset.CycleOffsetHash, Animator.StringToHash("cycleOffset"));

    [Fact]
    public void GuiAnimEventHidesItsObjectWhenNoListenerIsConfigured()
    {
        var relay = new SceneObject("Popup").AddComponent<GUIAnimEvent>();
        var raised = 0;
        relay.onAnimEvent2.AddListener(() => raised++);

        relay.OnAnimEvent2();
        // Nothing listens to this event, so the object is hidden instead. The count of 1 also
        // shows that it did not raise the other event again.
        relay.OnFinished();

        Assert.Equal(1, raised);
        Assert.False(relay.SceneObject.ActiveSelf);
    }

    private MIVFXElement Element(float delay, float duration, int loop, bool withAnimation = false)
    {
        var obj = new SceneObject("Element");
        if (withAnimation)
        {
            obj.AddComponent<LegacyAnimation>().Clips.Add(new PropertyAnimationClip { Name = "Pulse" });
        }

        var element = obj.AddComponent<MIVFXElement>();
        element.delay = delay;
        element.duration = duration;
        element.loop = loop;
        // The step lets the component start up and hide its object after its fields are set. The
        // assertion below makes that hidden state a precondition for the tests.
        _world.Host.Step(Frame);
        Assert.False(obj.ActiveSelf);
        return element;
    }

    private static float AngleAbout(Quaternion q, Vector3 axis)
    {
        // A unit quaternion holds the sine of half the angle along its axis and the cosine in W.
        // For 120 degrees these are 0.866 and 0.5, Atan2 gives 60 degrees, and doubling restores
        // 120.
        var angle = 2f * MathF.Atan2(Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis), q.W) * 180f / MathF.PI;
        // Brings the angle into 0 to 360, so -90 becomes 270. A rounding error just below zero
        // would read as nearly 360, so values above 359.99 count as 0.
        return ((angle % 360f) + 360f) % 360f is var a && a > 359.99f ? 0f : a;
    }
}
