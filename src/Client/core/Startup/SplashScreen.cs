/*
 * Copies the loading state from GameStarter to the widgets on each update, touching title and
 * visibility only when they differ. Tip and version are filled when RESOURCE_DATA_LOADED arrives,
 * which GameStarter publishes once its built-in texts are loaded. Any widget may be missing and is
 * then skipped.
 */
using Common;
using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>Draws the start-up component's loading state: progress bar and title, a tip and the version line.</summary>
public sealed class SplashScreen : Behaviour
{
    public Image? progressFill;
    public Text? progressText;
    public Text? tipText;
    public Text? versionText;
    public SceneObject? progressBar;

    private GameStarter? _starter;

    protected override void OnEnable() => EventBus.Instance.Subscribe(EventBusEventType.RESOURCE_DATA_LOADED, OnResourceDataLoaded);

    protected override void OnDisable() => EventBus.Instance.UnSubscribe(EventBusEventType.RESOURCE_DATA_LOADED, OnResourceDataLoaded);

    protected override void Start() => _starter = GameStarter.InstanceOrNull;

    protected override void Update() => UpdateProgress();

    private void UpdateProgress()
    {
        // Searches again when the cached starter is missing or destroyed, so one that registers
        // after Start is still found.
        var starter = _starter.OrNull() ?? GameStarter.InstanceOrNull;
        if (starter is null)
        {
            return;
        }

        _starter = starter;
        var visible = starter.GetLoadingVisible();
        if (progressFill.OrNull() is { } fill)
        {
            fill.FillAmount = starter.GetLoadingProgress();
        }

        if (progressText.OrNull() is { } title)
        {
            if (title.Value != starter.GetLoadingTitle())
            {
                title.Value = starter.GetLoadingTitle();
            }

            if (title.SceneObject.ActiveSelf != visible)
            {
                title.SceneObject.SetActive(visible);
            }
        }
        if (progressBar.OrNull() is { } bar && bar.ActiveSelf != visible)
        {
            bar.SetActive(visible);
        }
    }

    private void OnResourceDataLoaded(object?[] parameters)
    {
        // Called first because it also fills _starter, which the tip and version below need.
        UpdateProgress();
        if (_starter is null)
        {
            return;
        }

        if (tipText.OrNull() is { } tip)
        {
            tip.Value = _starter.GetRandomTip().Replace("<br>", "\n", StringComparison.Ordinal);
        }

        if (versionText.OrNull() is { } version)
        {
            version.Value = _starter.GetVersion();
        }
    }

    protected override void OnDestroy()
    {
        // StartGame keeps the starter across scene loads, so unloading the start scene would not
        // remove it; it is destroyed together with this screen instead.
        if ((_starter.OrNull() ?? GameStarter.InstanceOrNull) is { } starter)
        {
            Destroy(starter.SceneObject);
        }
    }
}
