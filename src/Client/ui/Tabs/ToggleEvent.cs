using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>Splits a toggle's change into an event for turning on and one for turning off; it listens only while enabled.</summary>
public class ToggleEvent : Behaviour
{
    public UIEvent onToggleEnable = new();
    public UIEvent onToggleDisable = new();

    private readonly Action<bool> _onChanged;
    private Toggle? _toggle;

    public ToggleEvent() => _onChanged = OnChanged;

    protected override void Awake() => _toggle = GetComponent<Toggle>();

    protected override void OnEnable() => _toggle?.onValueChanged.AddListener(_onChanged);

    protected override void OnDisable() => _toggle?.onValueChanged.RemoveListener(_onChanged);

    private void OnChanged(bool isOn)
    {
        if (isOn)
        {
            onToggleEnable.Invoke();
        }
        else
        {
            onToggleDisable.Invoke();
        }
    }
}
