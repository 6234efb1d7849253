using Embervale.Engine.Tweening;

namespace Embervale.Engine.UI;

/// <summary>
/// Controls a subtree at once: its alpha multiplies every graphic below, and it can make the subtree
/// non-interactable or let pointers pass through it. Nested groups combine unless one ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour, IAlphaTarget
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set => Set(ref _alpha, Math.Clamp(value, 0f, 1f), affectsSelectables: false);
    }

    public bool Interactable
    {
        get => _interactable;
        set => Set(ref _interactable, value);
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => Set(ref _blocksRaycasts, value);
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set => Set(ref _ignoreParentGroups, value);
    }

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();

    private void Set<T>(ref T field, T value, bool affectsSelectables = true)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Changed(affectsSelectables);
    }

    private void Changed(bool affectsSelectables = true)
    {
        if (SceneObject.GetComponentInParent<Canvas>() is { } canvas)
        {
            canvas.MarkDirty();
        }

        if (!affectsSelectables)
        {
            return;
        }

        foreach (var s in SceneObject.GetComponentsInChildren<Selectable>())
        {
            s.OnCanvasGroupChanged();
        }
    }
}
