/*
 * Checks the pieces that connect scenes to the main camera: the remembered GameCamera, the canvas
 * and timeline binders, the blend notifier and the orbit input, along with the animation event
 * receiver. The constructor makes a tagged main camera with a brain and simulated input but leaves
 * GameCamera uninitialised, so a case that needs GameCamera.Main calls Init first. Virtual cameras
 * then compete by priority, and changes take effect as Step advances the host in frames of 0.1 s.
 */
using System.Numerics;
using Common.CameraInput;
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Cameras;
using Embervale.Engine.Graphics;
using Embervale.Engine.Input;
using Embervale.Engine.Timeline;
using Embervale.Engine.UI;
using Gameplay.Common;
using Gameplay.Timeline;
using InputService = Embervale.Engine.Input.Input;

namespace Embervale.Client.Tests.Motion;

public sealed class CameraBindingTests : IDisposable
{
    /// <summary>
    /// Seconds per step. With the one-second blend set in the constructor, a blend takes about ten
    /// steps.
    /// </summary>
    private const float Frame = 0.1f;

    private readonly ClientTestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly SimulatedInput _pointer = new();
    private readonly CameraBrain _brain;

    /// <summary>
    /// The input source and the brain are in place before a case adds its own cameras. The linear
    /// one-second blend gives the frame counts below a known length.
    /// </summary>
    public CameraBindingTests()
    {
        InputService.Current.Source = _pointer;
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        _brain = main.AddComponent<CameraBrain>();
        _brain.DefaultBlend = new CameraBlend(CameraBlendStyle.Linear, 1f);
    }

    /// <summary>
    /// The world is disposed in the finally block so that it is torn down even if disposing the log
    /// throws.
    /// </summary>
    public void Dispose()
    {
        try
        {
            _log.Dispose();
        }
        finally
        {
            _world.Dispose();
        }
    }

    /// <summary>
    /// Creates a virtual camera on its own object. The object is placed before the component is
    /// added, so the camera starts out at its final position; the highest priority becomes active.
    /// </summary>
    private static T NewCamera<T>(string name, int priority, Vector3 position) where T : VirtualCamera, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var camera = obj.AddComponent<T>();
        camera.Priority = priority;
        return camera;
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _world.Host.Step(Frame);
        }
    }

    [Fact]
    public void GameCameraRemembersTheMainCameraOnlyFromInit()
    {
        // A tagged main camera already exists here, so null shows that it is not looked up on
        // demand.
        Assert.Null(GameCamera.Main);
        GameCamera.Instance.Init();
        Assert.Same(_brain.SceneObject.GetComponent<Camera>(), GameCamera.Main);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCanvasBinderGivesTheCanvasTheRememberedMainCamera(bool initialised)
    {
        if (initialised)
        {
            GameCamera.Instance.Init();
        }

        var obj = new SceneObject("Canvas", rectTransform: true);
        // The object stays inactive while it is assembled, so the binder first becomes active with
        // the canvas already beside it.
        obj.SetActive(false);
        var canvas = obj.AddComponent<Canvas>();
        obj.AddComponent<CanvasCameraBinder>();
        obj.SetActive(true);

        // Without Init the canvas gets no camera, even though one with the main tag is in the
        // scene.
        Assert.Equal(initialised ? GameCamera.Main : null, canvas.WorldCamera);
    }

    [Fact]
    public void TheBlendNotifierFiresOnceWhenItsCameraHasBlendedIn()
    {
        NewCamera<VirtualCamera>("Wide", 10, new Vector3(0, 0, -10));
        var close = NewCamera<VirtualCamera>("Close", 5, new Vector3(0, 0, -2));
        var notifier = close.SceneObject.AddComponent<CameraBlendFinishedNotifier>();
        var finished = new List<string>();
        notifier.OnBlendFinished.AddListener(c => finished.Add(c.Name));
        // Lets the brain settle on Wide, so that the priority change below starts a blend and is
        // not taken as the first camera choice.
        Step(2);
        Assert.False(notifier.Enabled);

        close.Priority = 20;
        Step();
        Assert.True(_brain.IsBlending);
        Assert.True(notifier.Enabled);
        var blendingFrames = 0;
        // The limit of 50 keeps a blend that does not end from hanging the run. Inside the loop
        // nothing may have fired yet.
        while (_brain.IsBlending && blendingFrames < 50)
        {
            Assert.Empty(finished);
            Step();
            blendingFrames++;
        }

        // Extra frames after the blend would reveal a second firing.
        Step(5);

        // One second at 0.1 s a frame is ten frames, with one either way for where the start and
        // end fall.
        Assert.InRange(blendingFrames, 9, 11);
        Assert.Equal(["Close"], finished);
        Assert.False(notifier.Enabled);
    }

    [Fact]
    public void ABlendNotifierOnAnotherKindOfCameraNeverFires()
    {
        NewCamera<VirtualCamera>("Wide", 10, new Vector3(0, 0, -10));
        var orbit = NewCamera<FreeLookCamera>("Orbit", 5, new Vector3(0, 0, -2));
        var notifier = orbit.SceneObject.AddComponent<CameraBlendFinishedNotifier>();
        var fired = 0;
        notifier.OnBlendFinished.AddListener(_ => fired++);
        Step(2);

        orbit.Priority = 20;
        // Twenty frames are 2 s, twice the blend time, so the orbit camera has fully taken over
        // and the silence is not a matter of waiting too briefly.
        Step(20);

        Assert.Same(orbit, _brain.ActiveVirtualCamera);
        Assert.Equal(0, fired);
        Assert.False(notifier.Enabled);
    }

    [Fact]
    public void TheTimelineBinderWithoutAMainCameraWarnsAndBindsNothing()
    {
        // GameCamera.Init is left out on purpose: the binder asks for the remembered camera, so
        // the tagged one in the scene does not help it.
        var (director, track) = CameraTimeline(NewCamera<VirtualCamera>("Shot", 1, Vector3.Zero));
        director.SceneObject.AddComponent<CameraBrainTimelineBinder>().director = director;
        Step();

        Assert.Null(director.GetGenericBinding(track));
        Assert.Contains(_log.Texts, t => t.Contains("no main camera is available to take the camera brain from"));
    }

    [Fact]
    public void TheTimelineBinderBindsTheCameraTracksToTheMainCamerasBrainAndTheirShotsTakeOver()
    {
        GameCamera.Instance.Init();
        var wide = NewCamera<VirtualCamera>("Wide", 10, new Vector3(0, 0, -10));
        var shot = NewCamera<VirtualCamera>("Shot", 1, new Vector3(0, 0, -3));
        var (director, track) = CameraTimeline(shot);
        // A track of another kind shows that the binder picks out camera tracks and leaves the
        // rest unbound.
        var other = director.Asset!.AddTrack(new SignalTrack("Signals"));
        director.SceneObject.AddComponent<CameraBrainTimelineBinder>().director = director;
        Step();
        Assert.Same(_brain, director.GetGenericBinding(track));
        Assert.Null(director.GetGenericBinding(other));

        director.Play();
        // At 0.3 s the shot is active although its priority of 1 is below Wide's 10, and it cuts
        // in without a blend.
        Step(3);
        Assert.Same(shot, _brain.ActiveVirtualCamera);
        Assert.False(_brain.IsBlending);

        // This brings the time to 1.3 s, past the end of the one-second shot. Wide returns and the
        // shot's priority is still 1, so the timeline overrides the choice without editing
        // priorities.
        Step(10);
        Assert.Equal(PlayState.Stopped, director.State);
        Assert.Same(wide, _brain.ActiveVirtualCamera);
        Assert.Equal(1, shot.Priority);
    }

    /// <summary>
    /// Builds a director with one shot from 0 to 1 s. It is inactive until its asset is set, so it
    /// does not wake up with an empty timeline. The track is returned because bindings are looked
    /// up by it.
    /// </summary>
    private static (TimelineDirector Director, VirtualCameraTrack Track) CameraTimeline(VirtualCamera shot)
    {
        var timeline = new TimelineAsset("Cameras");
        var track = timeline.AddTrack(new VirtualCameraTrack("Cameras"));
        track.AddShot(0, 1, shot);
        var obj = new SceneObject("Cut");
        obj.SetActive(false);
        var director = obj.AddComponent<TimelineDirector>();
        director.Asset = timeline;
        obj.SetActive(true);
        return (director, track);
    }

    [Theory]
    [InlineData("Mouse X", false, false)]
    [InlineData("Mouse X", true, true)]
    [InlineData("Mouse Y", false, false)]
    [InlineData("Mouse Y", true, true)]
    [InlineData("Horizontal", false, true)]
    [InlineData("Horizontal", true, true)]
    public void MouseAxesMoveTheOrbitOnlyWhileTheButtonIsHeld(string axis, bool rightHeld, bool passesThrough)
    {
        var free = new SceneObject("FreeLook").AddComponent<FreeLookOnlyWhenMouseDown>();
        _pointer.MousePosition = new Vector2(100, 100);
        // This first frame fixes the starting pointer position; the move to (130, 140) in the next
        // one then gives both mouse axes a change to report.
        Step();
        Assert.Same(free, CameraAxisInput.Current.Provider);

        _pointer.SetMouseButton(1, rightHeld);
        // Holding D gives the Horizontal axis a value, which must pass through whether or not the
        // button is held.
        _pointer.SetKey(KeyCode.D, true);
        _pointer.MousePosition = new Vector2(130, 140);
        Step();

        var engine = new InputAxisProvider().GetAxis(axis);
        // A zero here would make the blocked and the passed cases look alike, so the engine's own
        // reading is checked first.
        Assert.NotEqual(0f, engine);
        Assert.Equal(passesThrough ? engine : 0f, free.GetAxisCustom(axis));
    }

    [Fact]
    public void ADestroyedOrbitInputGivesTheAxesBackToTheEngine()
    {
        var free = new SceneObject("FreeLook").AddComponent<FreeLookOnlyWhenMouseDown>();
        Step();
        EngineObject.Destroy(free.SceneObject);
        // The object is gone only after a frame has run, so the provider is read after this step.
        Step();
        Assert.IsType<InputAxisProvider>(CameraAxisInput.Current.Provider);
    }

    [Fact]
    public void TheAnimationEventReceiverForwardsTextEvents()
    {
        var obj = new SceneObject("Model");
        var receiver = obj.AddComponent<AnimationEventReceiver>();
        var heard = new List<string>();
        receiver.stringEvent.AddListener(heard.Add);

        // The event is sent to the object by method name, so renaming OnStringEvent on the
        // receiver would break the link without a compile error.
        Embervale.Engine.Animation.MethodDispatch.Send(obj, "OnStringEvent", "Footstep");

        Assert.Equal(["Footstep"], heard);
    }
}
