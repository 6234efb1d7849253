using System.Numerics;
using System.Text;

namespace Embervale.Engine.Input;

/// <summary>
/// The frame's input: mouse, keyboard, typed text and touches, read from one <see cref="IInputSource"/> at the
/// start of every frame, with presses and releases worked out against the previous frame. One service belongs to
/// the running engine (created on first use); without a source nothing is pressed.
/// </summary>
public sealed class Input : IFrameSystem, IRuntimeSystem
{
    public const float KeyRepeatDelay = 0.5f;
    public const float KeyRepeatInterval = 0.05f;

    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    private readonly bool[] _held = new bool[3];
    private readonly bool[] _down = new bool[3];
    private readonly bool[] _up = new bool[3];
    private readonly HashSet<KeyCode> _keysHeld = new();
    private readonly HashSet<KeyCode> _keysDown = new();
    private readonly HashSet<KeyCode> _keysUp = new();
    private readonly Dictionary<KeyCode, float> _keyHeldSince = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastTouchPositions = new();
    private readonly HashSet<int> _seenTouches = new();
    private readonly StringBuilder _typed = new();
    private readonly HashSet<KeyCode> _repeatedThisFrame = new();
    private Vector2 _lastMouse;
    private bool _hasMouse;
    private int _updatedFrame = -1;
    private float _time;
    private EngineRuntime? _runtime;

    public Input()
        : this(null)
    {
    }

    public Input(IInputSource? source)
    {
        Source = source ?? NullInputSource.Instance;
    }

    /// <summary>The input of the running engine (created and registered on first use).</summary>
    public static Input Current => EngineRuntime.Require("Input").GetOrAddSystem<Input>();

    public IInputSource Source { get; set; }

    /// <summary>When off, only the first finger counts (the others are ignored until it lifts).</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public bool MousePresent => Source.MousePresent;

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta { get; private set; }

    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>The text typed this frame (characters only; editing keys come as key presses).</summary>
    public string InputString { get; private set; } = string.Empty;

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public bool AnyKey => _keysHeld.Count > 0 || _held[0] || _held[1] || _held[2];

    public bool AnyKeyDown => _keysDown.Count > 0 || _down[0] || _down[1] || _down[2];

    public Touch GetTouch(int index) => _touches[index];

    public bool GetMouseButton(int button) => Valid(button) && _held[button];

    public bool GetMouseButtonDown(int button) => Valid(button) && _down[button];

    public bool GetMouseButtonUp(int button) => Valid(button) && _up[button];

    public bool GetKey(KeyCode key) => _keysHeld.Contains(key);

    public bool GetKeyDown(KeyCode key) => _keysDown.Contains(key);

    public bool GetKeyUp(KeyCode key) => _keysUp.Contains(key);

    /// <summary>True on the frame a key goes down and then repeatedly while it is held (text editing).</summary>
    public bool GetKeyRepeat(KeyCode key) => _keysDown.Contains(key) || _repeatedThisFrame.Contains(key);

    /// <summary>The primary pointer went down this frame: the left mouse button or the first finger.</summary>
    public bool PrimaryPointerDown => _down[0] || (_touches.Count > 0 && _touches[0].Phase == TouchPhase.Began);

    public bool PrimaryPointerUp => _up[0] || (_touches.Count > 0 && _touches[0].Phase is TouchPhase.Ended or TouchPhase.Canceled);

    /// <summary>Where the primary pointer is: the first finger when one is down, else the mouse.</summary>
    public Vector2 PrimaryPointerPosition => _touches.Count > 0 ? _touches[0].Position : MousePosition;

    void IRuntimeSystem.Added(EngineRuntime runtime) => _runtime = runtime;

    void IFrameSystem.BeginFrame() => EnsureUpdated();

    /// <summary>Reads the source for this frame unless that already happened.</summary>
    public void EnsureUpdated()
    {
        var runtime = _runtime ?? EngineRuntime.Require("Input");
        var time = runtime.Time;
        if (_updatedFrame == time.FrameCount && runtime.IsRunningFrame)
        {
            return;
        }

        _updatedFrame = time.FrameCount;
        Update(time.UnscaledDeltaTime);
    }

    /// <summary>Reads the source once: presses and releases are relative to the previous call.</summary>
    public void Update(float unscaledDelta)
    {
        _time += unscaledDelta;
        Source.Poll();
        ReadMouse();
        ReadKeys();
        _typed.Clear();
        Source.TakeTypedText(_typed);
        InputString = _typed.Length == 0 ? string.Empty : _typed.ToString();
        ReadTouches();
    }

    private static bool Valid(int button) => button is >= 0 and < 3;

    private void ReadMouse()
    {
        var position = Source.MousePosition;
        MouseDelta = _hasMouse ? position - _lastMouse : Vector2.Zero;
        MousePosition = position;
        _lastMouse = position;
        _hasMouse = Source.MousePresent;
        MouseScrollDelta = Source.MouseScrollDelta;
        for (var b = 0; b < 3; b++)
        {
            var now = Source.IsMouseButtonHeld(b);
            _down[b] = now && !_held[b];
            _up[b] = !now && _held[b];
            _held[b] = now;
        }
    }

    private void ReadKeys()
    {
        _keysDown.Clear();
        _keysUp.Clear();
        _repeatedThisFrame.Clear();
        foreach (var key in AllKeys)
        {
            var now = Source.IsKeyHeld(key);
            var was = _keysHeld.Contains(key);
            if (now && !was)
            {
                _keysHeld.Add(key);
                _keysDown.Add(key);
                _keyHeldSince[key] = _time;
            }
            else if (!now && was)
            {
                _keysHeld.Remove(key);
                _keysUp.Add(key);
                _keyHeldSince.Remove(key);
            }
            else if (now && _time - _keyHeldSince[key] >= KeyRepeatDelay)
            {
                _repeatedThisFrame.Add(key);
                _keyHeldSince[key] += KeyRepeatInterval;
            }
        }
    }

    private void ReadTouches()
    {
        // Fingers that were down last frame and are gone now are reported once as ended.
        _seenTouches.Clear();
        var previous = _touches.ToArray();
        _touches.Clear();
        var count = Source.TouchCount;
        for (var i = 0; i < count; i++)
        {
            var point = Source.GetTouch(i);
            if (!MultiTouchEnabled && _touches.Count > 0)
            {
                break;
            }

            _seenTouches.Add(point.Id);
            if (_lastTouchPositions.TryGetValue(point.Id, out var last))
            {
                var delta = point.Position - last;
                _touches.Add(new Touch(point.Id, point.Position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                _touches.Add(new Touch(point.Id, point.Position, Vector2.Zero, TouchPhase.Began));
            }

            _lastTouchPositions[point.Id] = point.Position;
        }

        foreach (var old in previous)
        {
            if (old.Phase is not (TouchPhase.Ended or TouchPhase.Canceled) && !_seenTouches.Contains(old.FingerId))
            {
                _touches.Add(new Touch(old.FingerId, old.Position, Vector2.Zero, TouchPhase.Ended));
                _lastTouchPositions.Remove(old.FingerId);
            }
        }
    }
}
