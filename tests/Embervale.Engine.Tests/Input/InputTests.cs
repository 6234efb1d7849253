/*
 * Drives the input service through a SimulatedInput and checks what it reports frame by frame. A
 * change made on the source becomes visible only after the next host step, so each test follows
 * the pattern of set, step, assert. Pressed, released, delta, wheel and text values last for one
 * frame, while held keys persist until the source lets them go.
 */
using System.Numerics;
using Embervale.Engine.Input;
using InputService = Embervale.Engine.Input.Input;

namespace Embervale.Engine.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly SimulatedInput _source = new();
    /// <summary>
    /// The alias is needed because the plain name Input would resolve to the enclosing test
    /// namespace instead of the class.
    /// </summary>
    private readonly InputService _input;

    public InputTests()
    {
        // Field initialisers run before the constructor body, so the host is already started when
        // the current input service is fetched.
        _input = InputService.Current;
        _input.Source = _source;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void KeysAreDownForOneFrameHeldWhileHeldAndUpOnce()
    {
        _source.SetKey(KeyCode.Space, true);
        _host.Step();
        Assert.True(_input.GetKeyDown(KeyCode.Space));
        Assert.True(_input.GetKey(KeyCode.Space));

        _host.Step();
        Assert.False(_input.GetKeyDown(KeyCode.Space));
        Assert.True(_input.GetKey(KeyCode.Space));

        _source.SetKey(KeyCode.Space, false);
        _host.Step();
        Assert.True(_input.GetKeyUp(KeyCode.Space));
        Assert.False(_input.GetKey(KeyCode.Space));
        _host.Step();
        Assert.False(_input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void HeldKeysRepeatAfterADelay()
    {
        _source.SetKey(KeyCode.Backspace, true);
        var repeats = 0;
        // The first frame is the press and 74 more follow, so the loop ends 0.74 s after it, just
        // before another repeat would fall due at 0.75 s.
        for (var i = 0; i < 75; i++)
        {
            _host.Step(0.01f);
            if (_input.GetKeyRepeat(KeyCode.Backspace))
            {
                repeats++;
            }
        }

        // The press at once, then every 0.05 s from 0.5 s held: at 0.5, 0.55, 0.6, 0.65 and 0.7 s.
        Assert.Equal(1 + 5, repeats);
    }

    [Fact]
    public void MouseButtonsPositionDeltaWheelAndTypedText()
    {
        // This first step sets the position that the next delta is measured from: (15, 25) - (10,
        // 20) = (5, 5).
        _source.MousePosition = new Vector2(10, 20);
        _host.Step();
        _source.PressMouse(new Vector2(15, 25), button: 1);
        _source.Scroll(new Vector2(0, 2));
        _source.Type("hi");
        _host.Step();

        Assert.True(_input.GetMouseButtonDown(1));
        Assert.False(_input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(5, 5), _input.MouseDelta);
        Assert.Equal(new Vector2(0, 2), _input.MouseScrollDelta);
        Assert.Equal("hi", _input.InputString);

        _source.ReleaseMouse(1);
        _host.Step();
        Assert.True(_input.GetMouseButtonUp(1));
        // Typed text and wheel movement belong to one frame and are empty again on the next,
        // without the source being reset by the test.
        Assert.Equal(string.Empty, _input.InputString);
        Assert.Equal(Vector2.Zero, _input.MouseScrollDelta);
    }

    [Fact]
    public void TouchesBeginMoveRestAndEnd()
    {
        // The 3 is the finger's id, whereas GetTouch takes an index into the current touches, so
        // this finger is found at 0.
        _source.SetTouch(3, new Vector2(1, 1));
        _host.Step();
        Assert.Equal(TouchPhase.Began, _input.GetTouch(0).Phase);
        Assert.True(_input.PrimaryPointerDown);

        _source.SetTouch(3, new Vector2(4, 5));
        _host.Step();
        Assert.Equal(TouchPhase.Moved, _input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(3, 4), _input.GetTouch(0).DeltaPosition);

        _host.Step();
        Assert.Equal(TouchPhase.Stationary, _input.GetTouch(0).Phase);

        _source.LiftTouch(3);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, _input.GetTouch(0).Phase);
        Assert.True(_input.PrimaryPointerUp);
        // A lifted finger stays listed for one frame with the phase Ended and is gone on the
        // following one.
        _host.Step();
        Assert.Equal(0, _input.TouchCount);
    }

    [Fact]
    public void WithoutMultiTouchOnlyTheFirstFingerCounts()
    {
        _input.MultiTouchEnabled = false;
        _source.SetTouch(1, new Vector2(1, 1));
        _source.SetTouch(2, new Vector2(2, 2));
        _host.Step();

        Assert.Equal(1, _input.TouchCount);
        Assert.Equal(1, _input.GetTouch(0).FingerId);

        _input.MultiTouchEnabled = true;
        _host.Step();
        Assert.Equal(2, _input.TouchCount);
        // The second finger has been down since before the switch, yet it reports Began because
        // this is the first frame in which it counts.
        Assert.Equal(TouchPhase.Began, _input.GetTouch(1).Phase);
    }

    [Fact]
    public void WithoutASourceNothingIsPressed()
    {
        _input.Source = NullInputSource.Instance;
        _host.Step();

        Assert.False(_input.AnyKey);
        Assert.Equal(0, _input.TouchCount);
        Assert.False(_input.MousePresent);
    }
}
