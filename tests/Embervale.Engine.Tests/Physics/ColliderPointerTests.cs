/*
 * Drives a simulated pointer over colliders and checks which pointer messages they receive, and in
 * what order. The constructor builds a scene with a main camera and a box target whose recorder
 * appends to a shared log. Each test sets the input state and then steps the host, since pointer
 * input takes effect on a step, and finally compares the log. The last test also covers how focus
 * and pause changes are announced.
 */
using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.Input;
using Embervale.Engine.Physics;
using InputService = Embervale.Engine.Input.Input;

namespace Embervale.Engine.Tests.Physics;

public sealed class ColliderPointerTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly SimulatedInput _pointer = new();
    private readonly List<string> _log = new();
    private readonly Camera _camera;
    private readonly SceneObject _target;

    public ColliderPointerTests()
    {
        // The input system reads the simulated device, so whatever a test sets on _pointer is what
        // the next step sees.
        _host.Runtime.AddSystem(new InputService(_pointer));
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        _camera = cameraObject.AddComponent<Camera>();
        _target = new SceneObject("Target");
        _target.Transform.Position = new Vector3(0, 0, 10);
        _target.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        _target.AddComponent<PointerRecorder>().Log = _log;
        // Start in a screen corner, off the target, so that the first Enter comes from a
        // deliberate move.
        _pointer.MousePosition = new Vector2(1, 1);
    }

    /// <summary>
    /// Projected afresh on every read from the camera and the target's current position; the depth
    /// in Z is dropped because the pointer needs only screen coordinates.
    /// </summary>
    private Vector2 OverTarget
    {
        get
        {
            var p = _camera.WorldToScreenPoint(_target.Transform.Position);
            return new Vector2(p.X, p.Y);
        }
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void HoverPressDragAndReleaseOverTheColliderMakeAClick()
    {
        _host.Step();
        Assert.Empty(_log);

        _pointer.MousePosition = OverTarget;
        _host.Step();
        _pointer.SetMouseButton(0, true);
        _host.Step();
        // A second step with the button still held is what produces Drag; the step before it
        // produces Down.
        _host.Step();
        _pointer.ReleaseMouse();
        _host.Step();
        _pointer.MousePosition = new Vector2(1, 1);
        _host.Step();

        Assert.Equal(new[] { "Enter Target", "Down Target", "Drag Target", "Up Target", "Click Target", "Exit Target" }, _log);
    }

    [Fact]
    public void ReleasingAwayFromThePressedColliderIsNoClick()
    {
        _pointer.PressMouse(OverTarget);
        _host.Step();
        // The pressed collider keeps receiving Drag and Up after the pointer has left it, but
        // Click needs the release to happen over it.
        _pointer.MousePosition = new Vector2(1, 1);
        _host.Step();
        _pointer.ReleaseMouse();
        _host.Step();

        Assert.Equal(new[] { "Enter Target", "Down Target", "Exit Target", "Drag Target", "Up Target" }, _log);
    }

    [Fact]
    public void ATouchActsAsThePointer()
    {
        _pointer.MousePresent = false;
        _pointer.SetTouch(1, OverTarget);
        _host.Step();
        _pointer.LiftTouch(1);
        _host.Step();

        // Only the first four messages are compared, so whatever follows the lifted touch is left
        // open.
        Assert.Equal(new[] { "Enter Target", "Down Target", "Up Target", "Click Target" }, _log.Take(4));
    }

    [Fact]
    public void CollidersOnTheIgnoreLayerBehindOthersOrWithoutAMainCameraGetNothing()
    {
        _target.Layer = PhysicsQuery.IgnoreRaycastLayer;
        _pointer.MousePosition = OverTarget;
        _host.Step();
        Assert.Empty(_log);

        _target.Layer = 0;
        var blocker = new SceneObject("Blocker");
        // At z 5 the blocker stands in front of the target at z 10. The target is back on layer 0
        // by now, so only being hidden keeps it out of the log.
        blocker.Transform.Position = new Vector3(0, 0, 5);
        blocker.AddComponent<SphereCollider>();
        blocker.AddComponent<PointerRecorder>().Log = _log;
        _host.Step();
        Assert.Equal(new[] { "Enter Blocker" }, _log);

        _log.Clear();
        // Without a main camera there is nothing to cast from, so the collider under the pointer
        // is left and hears Exit although the pointer hasn't moved.
        _camera.SceneObject.Tag = SceneObject.Untagged;
        _host.Step();
        Assert.Equal(new[] { "Exit Blocker" }, _log);
    }

    [Fact]
    public void AColliderDestroyedWhilePressedHearsNoMoreAndNothingFails()
    {
        _target.GetComponent<PointerRecorder>()!.OnMessage = message =>
        {
            if (message == "Down")
            {
                // Destroys the target from within its own message, while the pointer system still
                // has it as hovered and pressed; the later steps and the release must cope with
                // that.
                EngineObject.DestroyImmediate(_target);
            }
        };
        using var log = new ThreadLogCapture();
        _pointer.PressMouse(OverTarget);
        _host.Step();
        _host.Step();
        _pointer.ReleaseMouse();
        _host.Step();

        Assert.Equal(new[] { "Enter Target", "Down Target" }, _log);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void LosingFocusLeavesTheColliderAndReleasesThePress()
    {
        var focus = _host.Runtime.GetOrAddSystem<ApplicationFocus>();
        var recorder = new SceneObject("Listener").AddComponent<FocusRecorder>();
        _pointer.PressMouse(OverTarget);
        _host.Step();

        focus.SetFocus(false);
        // The repeated call changes nothing, which is why the listener records "Focus False" only
        // once.
        focus.SetFocus(false);
        _host.Step();
        _host.Step();
        focus.SetPaused(true);
        focus.SetFocus(true);

        // Losing focus ends the press with Exit and Up but no Click, and the button, still held in
        // the simulated input, causes no Drag in the unfocused steps.
        Assert.Equal(new[] { "Enter Target", "Down Target", "Exit Target", "Up Target" }, _log);
        // No step follows the last two calls, so these messages are delivered during the call
        // itself. Regaining focus doesn't lift the pause: the two states are independent.
        Assert.Equal(new[] { "Focus False", "Pause True", "Focus True" }, recorder.Log);
        Assert.True(focus.HasFocus);
        Assert.True(focus.IsPaused);
    }
}
