/*
 * Checks the button components by feeding pointer input into a small UI world and reading back the
 * events they raise. Most tests build a component on a placed rectangle, attach listeners that
 * append words to a log, step frames and compare the log. Timing is counted in frames at 60 per
 * second, so held seconds turn into step counts. NewShooter prepares the repeating button used by
 * the first three tests.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.UI;
using UI.Components;

namespace Embervale.Client.Tests.UI;

public sealed class ButtonBehaviourTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The rows bracket the timing: no timed shot by 0.9 s, one by 1.05 s and three by 1.25 s.
    /// Shooting on the first click adds one more at the press, hence 4 against 3 for the same 1.25
    /// s.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 1)]
    [InlineData(true, 1.05f, 2)]
    [InlineData(true, 1.25f, 4)]
    [InlineData(false, 1.25f, 3)]
    [InlineData(false, 0.9f, 0)]
    public void AHeldShooterFiresAtThePressAfterTheDelayAndThenEveryStride(bool onFirstClick, float heldSeconds, int expectedShots)
    {
        var (shooter, log) = NewShooter();
        shooter.shootOnFirstClick = onFirstClick;

        _world.Input.PressMouse(new Vector2(125, 125));
        // Rounded because the float product may land just under a whole frame; 1.05 s gives 63
        // frames and 1.25 s gives 75.
        _world.Step((int)MathF.Round(heldSeconds * 60f));
        _world.Input.ReleaseMouse();
        // The release is only seen when a frame runs, so without this step "end" would be missing
        // from the log.
        _world.Step();

        Assert.Equal(expectedShots, log.Count(e => e == "shoot"));
        Assert.Equal("begin", log[0]);
        Assert.Equal("end", log[^1]);
    }

    [Fact]
    public void ForceEndStopsTheShotsUntilTheNextPress()
    {
        var (shooter, log) = NewShooter();

        _world.Input.PressMouse(new Vector2(125, 125));
        // Half a second is before the first timed shot, so only the shot at the press has
        // happened. The 90 frames after ForceEnd, with the mouse still down, would bring more
        // shots if the hold were still running.
        _world.Step(30);
        shooter.ForceEnd();
        _world.Step(90);

        Assert.Equal(1, log.Count(e => e == "shoot"));
    }

    [Fact]
    public void ANonInteractableShooterRaisesNothing()
    {
        var (shooter, log) = NewShooter();
        shooter.GetComponent<Button>()!.Interactable = false;

        _world.Input.PressMouse(new Vector2(125, 125));
        _world.Step(90);
        _world.Input.ReleaseMouse();
        _world.Step();

        // An empty log means that begin and end are held back too, not just the shots.
        Assert.Empty(log);
    }

    [Fact]
    public void AnAutoReleaseButtonDestroyedClicksOnceForItsConfiguredListenersOnly()
    {
        var obj = new SceneObject("close", rectTransform: true);
        var button = obj.AddComponent<Button>();
        obj.AddComponent<AutoReleaseButton>();
        // The recorder sits on its own object so that it outlives the destroyed button and can
        // still be read.
        var recorder = new SceneObject("recorder").AddComponent<CallRecorder>();
        button.onClick.AddPersistentListener(recorder, nameof(CallRecorder.Hit));
        var scriptCalls = 0;
        button.onClick.AddListener(() => scriptCalls++);

        // Immediate destruction makes the click happen before the asserts, with no frame needed.
        // Only the persistent listener, bound by method name, is called; the one added from code
        // is not.
        EngineObject.DestroyImmediate(obj);

        Assert.Equal(["hit"], recorder.calls);
        Assert.Equal(0, scriptCalls);
    }

    [Theory]
    [InlineData(ClickMode.OnMouseUp, 110f, "inside")]
    [InlineData(ClickMode.OnMouseUp, 400f, "outside")]
    [InlineData(ClickMode.OnMouseDown, 110f, "inside")]
    public void AClickAreaTellsInsideFromOutsideOnceAClick(ClickMode mode, float x, string expected)
    {
        var area = _world.At("area", new Vector2(100, 100), new Vector2(50, 50)).SceneObject.AddComponent<UIClickableArea>();
        area.clickMode = mode;
        var log = new List<string>();
        area.onClickedInside.AddListener(() => log.Add("inside"));
        area.onClickedOutside.AddListener(() => log.Add("outside"));

        _world.Input.PressMouse(new Vector2(x, 110));
        // Several frames pass both while the button is down and after it is up, so an area that
        // reported per frame would log more than the one expected entry.
        _world.Step(3);
        _world.Input.ReleaseMouse();
        _world.Step(3);

        Assert.Equal([expected], log);
    }

    [Fact]
    public void DisablingAClickAreaHidesItsObject()
    {
        var area = _world.At("area", new Vector2(100, 100), new Vector2(50, 50)).SceneObject.AddComponent<UIClickableArea>();

        area.Enabled = false;

        Assert.False(area.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnAdvancedButtonPublishesPointerAndDragEventsAndStillClicks()
    {
        var rect = _world.At("adv", new Vector2(100, 100), new Vector2(100, 100));
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<ButtonAdvanced>();
        var log = new List<string>();
        button.onPointerDown.AddListener(_ => log.Add("down"));
        button.onPointerUp.AddListener(_ => log.Add("up"));
        button.onBeginDrag.AddListener(_ => log.Add("begin"));
        button.onEndDrag.AddListener(_ => log.Add("end"));
        button.onClick.AddListener(() => log.Add("click"));
        _world.Step();

        _world.Events.SimulateClick(new Vector2(150, 150));
        _world.Events.SimulateDrag(new Vector2(120, 150), new Vector2(180, 150));

        // The first three entries are the plain click. Clicks after that are filtered out because
        // the drag starts and ends on the button, and whether it also counts as a click is left
        // open; "up" must still come before "end".
        Assert.Equal(["down", "up", "click", "down", "begin", "up", "end"], log.Take(3).Concat(log.Skip(3).Where(e => e != "click")));
    }

    /// <summary>
    /// Listeners are attached and one frame is run before the shooter is handed out, so a test's
    /// log starts with the events of its own press.
    /// </summary>
    private (ButtonShooter Shooter, List<string> Log) NewShooter()
    {
        var rect = _world.At("plus", new Vector2(100, 100), new Vector2(50, 50));
        rect.SceneObject.AddComponent<Image>();
        rect.SceneObject.AddComponent<Button>();
        var shooter = rect.SceneObject.AddComponent<ButtonShooter>();
        var log = new List<string>();
        shooter.OnBegin.AddListener(() => log.Add("begin"));
        shooter.OnShoot.AddListener(() => log.Add("shoot"));
        shooter.OnEnd.AddListener(() => log.Add("end"));
        _world.Step();
        return (shooter, log);
    }
}
