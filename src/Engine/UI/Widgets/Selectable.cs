/*
 * Tracks whether the pointer is inside, the left button is down and the widget is selected, and
 * derives one state from these flags together with the interactable checks. The state is not
 * stored: each handler changes a flag and calls RefreshState, which computes it, fades the target
 * graphic and calls OnStateChanged for derived widgets. Canvas group permission is cached, and
 * read again on enabling and in OnCanvasGroupChanged. Derived classes that override a handler or a
 * lifecycle method need to call the base version, or the flags fall out of step.
 */
namespace Embervale.Engine.UI;

/// <summary>
/// Base of the interactive widgets: an interactable switch (also ruled by the canvas groups above), a state
/// (normal, highlighted, pressed, selected, disabled) from the pointer and the selection, and a colour tint of
/// its target graphic per state.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] private bool _interactable = true;
    [SerializeField] private SelectableTransition _transition = SelectableTransition.ColorTint;
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private ColorBlock _colors = new();

    /// <summary>
    /// Cached result of GroupsAllow, so IsInteractable does not walk the hierarchy on every call.
    /// </summary>
    private bool _groupsAllowInteraction = true;
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                // A widget that is switched off gives up the selection if it holds it. The runtime
                // is checked first because this setter can also run when there is none.
                if (!value && EngineRuntime.Current is not null && EventSystem.Current.CurrentSelectedObject == SceneObject)
                {
                    EventSystem.Current.SetSelectedGameObject(null);
                }

                RefreshState(false);
            }
        }
    }

    public SelectableTransition Transition
    {
        get => _transition;
        set
        {
            _transition = value;
            RefreshState(true);
        }
    }

    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            RefreshState(true);
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            // Null becomes a default block, since RefreshState reads the colours without a null
            // check.
            _colors = value ?? new ColorBlock();
            RefreshState(true);
        }
    }

    public RectTransform RectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on \"{Name}\" needs a UI rectangle.");

    public SelectionState CurrentState
    {
        get
        {
            // The order of the tests sets the priority: disabled hides everything else, and
            // selected wins over highlighted, so hovering over a selected widget does not change
            // its state.
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            // Both flags are needed: sliding off with the button held ends the pressed look, and
            // sliding back in restores it.
            if (_pointerDown && _pointerInside)
            {
                return SelectionState.Pressed;
            }

            if (_hasSelection)
            {
                return SelectionState.Selected;
            }

            return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    protected bool IsPointerDown => _pointerDown;

    protected bool IsPointerInside => _pointerInside;

    /// <summary>Interactable itself and not made non-interactable by a canvas group above.</summary>
    public bool IsInteractable() => _interactable && _groupsAllowInteraction;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        if (IsInteractable() && EngineRuntime.Current is not null)
        {
            EventSystem.Current.SetSelectedGameObject(SceneObject);
        }

        // Recorded even when the widget is not interactable; CurrentState reports Disabled until
        // that changes.
        _pointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        // Cleared wherever the button is released and without asking IsInteractable, so a widget
        // disabled during a press does not stay pressed.
        _pointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        RefreshState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        RefreshState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        RefreshState(false);
    }

    /// <summary>Selects this widget in the event system.</summary>
    public void Select()
    {
        if (EngineRuntime.Current is not null && IsInteractable())
        {
            EventSystem.Current.SetSelectedGameObject(SceneObject);
        }
    }

    internal void OnCanvasGroupChanged()
    {
        _groupsAllowInteraction = GroupsAllow();
        RefreshState(false);
    }

    protected override void Awake()
    {
        // Keeps a graphic that was assigned before and otherwise takes one from the same object.
        // With none at all, RefreshState skips the tint.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        // Groups above may have changed while the widget was disabled, so the cache is renewed
        // before the first refresh, which applies the colour without a fade.
        _groupsAllowInteraction = GroupsAllow();
        RefreshState(true);
    }

    protected override void OnDisable()
    {
        // OnEnable does not reset these flags, so a widget disabled in the middle of a press would
        // otherwise come back looking pressed.
        _pointerDown = false;
        _pointerInside = false;
        _hasSelection = false;
        RefreshState(true);
    }

    /// <summary>Called when the state may have changed; widgets refresh their own look here too.</summary>
    protected virtual void OnStateChanged(SelectionState state)
    {
    }

    /// <summary>
    /// Applies the current state to the graphic, with a zero fade time when instant. OnStateChanged
    /// is called on every refresh, also when the state is the same as before or no tint is used, so
    /// overrides must tolerate repeated calls.
    /// </summary>
    protected void RefreshState(bool instant)
    {
        var state = CurrentState;
        if (_transition == SelectableTransition.ColorTint && _targetGraphic.IsAlive())
        {
            var c = _colors.For(state) * _colors.colorMultiplier;
            _targetGraphic!.CrossFadeColor(c, instant ? 0f : _colors.fadeDuration);
        }

        OnStateChanged(state);
    }

    /// <summary>
    /// Walks from this object up to the root, and the nearest deciding group wins. A group that is
    /// not interactable blocks at once, even if it ignores its parents; an interactable one that
    /// ignores them ends the walk with true, so a blocking group higher up has no effect. Disabled
    /// groups are skipped, and without any group the answer is true.
    /// </summary>
    private bool GroupsAllow()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is CanvasGroup { IsActiveAndEnabled: true } g)
                {
                    if (!g.Interactable)
                    {
                        return false;
                    }

                    if (g.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }
}
