using System.Collections;
using Common;
using Embervale.Engine;
using Embervale.Engine.UI;

namespace Feedback;

/// <summary>
/// Decides when a feedback fires (created, destroyed, enabled, clicked, toggled, or only when called); the derived
/// component decides what it does. A feedback listens to its button or toggle only while enabled.
/// </summary>
public abstract class FeedbackBase : Behaviour
{
    public FeedbackMode feedbackMode = FeedbackMode.OnCreated;

    /// <summary>Seconds of game time before firing in mode <see cref="FeedbackMode.OnCreated"/>.</summary>
    public float delay;

    /// <summary>In mode <see cref="FeedbackMode.OnToggle"/>: fire when switched on (true) or off (false).</summary>
    public bool toggleOn = true;

    public Button? button;

    public Toggle? toggle;

    private bool _listening;

    public abstract void StartFeedback();

    public abstract void StopFeedback();

    public bool IsFeedback(FeedbackMode mode) => feedbackMode == mode;

    public void OnToggleValueChanged(bool value)
    {
        if (!IsFeedback(FeedbackMode.OnToggle))
        {
            return;
        }

        if (toggleOn)
        {
            // Only the player's own switch counts: a toggle set on by code is not the current selection.
            if (value && toggle is { } t && ReferenceEquals(EventSystem.Current.CurrentSelectedObject, t.SceneObject))
            {
                StartFeedback();
            }
        }
        else if (!value)
        {
            StartFeedback();
        }
    }

    protected override void Awake()
    {
        if (IsFeedback(FeedbackMode.OnToggle))
        {
            toggle = SceneObject.GetComponent<Toggle>();
            if (toggle is null)
            {
                LogUtil.Instance.Warning($"{GetType().Name} on \"{Name}\" fires on toggle, but the object has no toggle: it never fires by itself.");
            }
        }
        else if (IsFeedback(FeedbackMode.OnClick))
        {
            button = SceneObject.GetComponent<Button>();
            if (button is null)
            {
                LogUtil.Instance.Warning($"{GetType().Name} on \"{Name}\" fires on click, but the object has no button: it never fires by itself.");
            }
        }
    }

    protected override void OnEnable()
    {
        if (!_listening)
        {
            button.OrNull()?.AddOnClickListener(StartFeedback);
            toggle.OrNull()?.onValueChanged.AddListener(OnToggleValueChanged);
            _listening = true;
        }

        if (IsFeedback(FeedbackMode.OnEnable))
        {
            StartFeedback();
        }
    }

    protected override void OnDisable() => StopListening();

    protected override void Start()
    {
        if (IsFeedback(FeedbackMode.OnCreated))
        {
            StartSequence(FireAfterDelay());
        }
    }

    protected override void OnDestroy()
    {
        StopListening();
        if (IsFeedback(FeedbackMode.OnDestroyed))
        {
            StartFeedback();
        }

        StopFeedback();
    }

    private IEnumerator FireAfterDelay()
    {
        if (delay > 0f)
        {
            yield return new WaitForSeconds(delay);
        }

        StartFeedback();
    }

    private void StopListening()
    {
        if (!_listening)
        {
            return;
        }

        button.OrNull()?.RemoveOnClickListener(StartFeedback);
        toggle.OrNull()?.onValueChanged.RemoveListener(OnToggleValueChanged);
        _listening = false;
    }
}
