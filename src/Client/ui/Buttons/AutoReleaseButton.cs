using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>
/// When destroyed, drops the listeners scripts added to its button at run time and then clicks once, so only
/// the listeners configured in the scene remain and run (a last "closed" notification).
/// </summary>
public class AutoReleaseButton : Behaviour
{
    private Button? _button;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void OnDestroy()
    {
        if (_button is null)
        {
            return;
        }

        _button.onClick.RemoveAllListeners();
        _button.onClick.Invoke();
    }
}
