/*
 * Separates asking for an animation from playing it. The Timeline methods only write a name to
 * _currentAnimation, and Update compares it with _lastAnimation and plays it once the view reports
 * a model. Enabling starts the load and disabling unloads and clears both names, so requests
 * belong to one enabled period.
 */
using Embervale.Engine;

namespace Gameplay.Timeline;

/// <summary>
/// A stand-in character for timelines: loads its model through the view on its object while enabled and plays
/// the animation the timeline's signals ask for (a request made while the model loads plays once it is there).
/// </summary>
public sealed class TimelineDummy : Behaviour
{
    public string id = string.Empty;

    public string type = "Hero";

    public string skin = string.Empty;

    public string defaultAnimation = string.Empty;

    private string? _currentAnimation;
    private string? _lastAnimation;
    private IModelView? _viewComponent;

    public string? CurrentAnimation => _currentAnimation;

    /// <summary>"{type}Prefabs/{type}{id}" with "_{skin}" when there is a skin, then ".prefab".</summary>
    public string GetModelAddress() =>
        string.Format("{0}Prefabs/{0}{1}{2}.prefab", type, id, string.IsNullOrEmpty(skin) ? string.Empty : "_" + skin);

    public void LoadModel()
    {
        if (View() is { } view)
        {
            view.Init();
            view.LoadModel(GetModelAddress(), null);
        }
    }

    public void UnloadModel()
    {
        if (View() is { } view)
        {
            view.UnloadModel();
            view.Dispose();
        }

        // Forgetting the last played name matters: otherwise the same request after a reload would
        // look already played and the new model would not get it.
        _lastAnimation = null;
        _currentAnimation = null;
    }

    public void UpdateModelAnimation()
    {
        // With "Idle" played, a second "Idle" does nothing and "Run" passes; an empty request is
        // ignored.
        if ((_currentAnimation == _lastAnimation && !string.IsNullOrEmpty(_lastAnimation)) || string.IsNullOrEmpty(_currentAnimation))
        {
            return;
        }

        if (View() is not { HasModel: true } view)
        {
            return;
        }

        // Recorded only after the model check, so a request made during loading stays pending and
        // is retried on the next Update.
        _lastAnimation = _currentAnimation;
        view.Play(_currentAnimation, 0, 0f);
    }

    public void Timeline_Run() => _currentAnimation = "Run";

    public void Timeline_Idle() => _currentAnimation = "Idle";

    public void Timeline_Attack() => _currentAnimation = "Attack";

    public void Timeline_Victory() => _currentAnimation = "Victory";

    public void Timeline_Gacha() => _currentAnimation = "Gacha_show";

    public void Timeline_Hideout() => _currentAnimation = "Hideout";

    public void Timeline_Fallback(string animationName) => _currentAnimation = animationName;

    protected override void Awake()
    {
        _viewComponent = GetComponent<IModelView>();
        _currentAnimation = defaultAnimation;
    }

    protected override void OnEnable() => LoadModel();

    protected override void OnDisable() => UnloadModel();

    protected override void Update() => UpdateModelAnimation();

    private IModelView? View()
    {
        // The ??= below tests only for a null reference, so a destroyed view must be dropped here
        // before a new lookup can happen.
        if (_viewComponent is Component { IsDestroyed: true })
        {
            _viewComponent = null;
        }

        return _viewComponent ??= GetComponent<IModelView>();
    }
}
