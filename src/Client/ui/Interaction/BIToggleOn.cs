using Embervale.Engine.UI;

namespace UI.BI;

/// <summary>
/// Reports its toggle's real changes: by default only turning on, optionally only when the player clicked it
/// (it is the selected object), optionally with "status:on|off" appended to the parameters.
/// </summary>
public class BIToggleOn : BIUIInteractionBase
{
    public bool clickOnly;
    public bool trackToggleOnOnly = true;
    public bool appendToggleStatus;

    private readonly Action<bool> _onChanged;
    private Toggle? _toggle;
    private bool _state;

    public BIToggleOn() => _onChanged = OnChanged;

    public override string GetBIParameters()
    {
        if (!appendToggleStatus)
        {
            return parameter;
        }

        var status = "status:" + (_state ? "on" : "off");
        return string.IsNullOrEmpty(parameter) ? status : parameter + "," + status;
    }

    protected override void Awake()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle is null)
        {
            return;
        }

        _state = _toggle.IsOn;
        _toggle.onValueChanged.AddListener(_onChanged);
    }

    protected override void OnDestroy() => _toggle?.onValueChanged.RemoveListener(_onChanged);

    private void OnChanged(bool isOn)
    {
        if (isOn == _state)
        {
            return;
        }

        _state = isOn;
        if (!isOn && trackToggleOnOnly)
        {
            return;
        }

        if (clickOnly && Embervale.Engine.UI.EventSystem.Current.CurrentSelectedObject != SceneObject)
        {
            return;
        }

        SendEvent();
    }
}
