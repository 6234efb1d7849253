using Embervale.Engine;
using Embervale.Engine.UI;

namespace UI.Components;

/// <summary>
/// Repeats while held: <see cref="OnShoot"/> at the press (when <see cref="shootOnFirstClick"/>), then after
/// <see cref="shootDelay"/> seconds and every <see cref="shootSpeed"/> seconds after that, at most once a frame.
/// Every event is raised only while the button is interactable.
/// </summary>
public class ButtonShooter : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool shootOnFirstClick = true;
    public float shootDelay = 1f;
    public float shootSpeed = 0.1f;
    public UIEvent OnBegin = new();
    public UIEvent OnShoot = new();
    public UIEvent OnEnd = new();

    private Button? _button;
    private bool _pressed;
    private bool _stopped;
    private float _countdown;

    public bool IsPressed => _pressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        Raise(OnBegin);
        _pressed = true;
        _stopped = false;
        _countdown = shootDelay;
        if (shootOnFirstClick)
        {
            Raise(OnShoot);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _countdown = 0f;
        _pressed = false;
        _stopped = false;
        Raise(OnEnd);
    }

    /// <summary>No more shots until the next press.</summary>
    public void ForceEnd() => _stopped = true;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void Update()
    {
        if (!_pressed || _stopped)
        {
            return;
        }

        _countdown -= (Runtime ?? EngineRuntime.Require("ButtonShooter")).Time.DeltaTime;
        if (_countdown <= 0f)
        {
            _countdown += shootSpeed;
            Raise(OnShoot);
        }
    }

    private void Raise(UIEvent e)
    {
        if (_button is null || _button.IsInteractable())
        {
            e.Invoke();
        }
    }
}
