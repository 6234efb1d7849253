using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>Looks up its toggle; it releases nothing when destroyed.</summary>
public class AutoReleaseToggle : Behaviour
{
    private Toggle? _toggle;

    public Toggle? Toggle => _toggle;

    protected override void Awake() => _toggle = GetComponent<Toggle>();
}
