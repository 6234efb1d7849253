using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>
/// What the toggle look helpers share: the toggle on their own scene object, found when created and listened
/// to, and its state applied again each time the helper is enabled.
/// </summary>
public abstract class ToggleLook : Behaviour
{
    private readonly Action<bool> _onChanged;
    private Toggle? _toggle;

    protected ToggleLook() => _onChanged = Apply;

    protected Toggle? Toggle => _toggle;

    protected abstract void Apply(bool isOn);

    protected override void Awake()
    {
        _toggle = GetComponent<Toggle>();
        _toggle?.onValueChanged.AddListener(_onChanged);
    }

    protected override void OnEnable()
    {
        if (_toggle is not null)
        {
            Apply(_toggle.IsOn);
        }
    }

    protected override void OnDestroy() => _toggle?.onValueChanged.RemoveListener(_onChanged);
}
