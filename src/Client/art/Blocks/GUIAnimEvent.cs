using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>Relays a UI animation's events to the listeners set in the object template.</summary>
public sealed class GUIAnimEvent : Behaviour
{
    public UIEvent OnFinishedClose = new();

    public UIEvent onAnimEvent1 = new();

    public UIEvent onAnimEvent2 = new();

    public UIEvent onAnimEvent3 = new();

    /// <summary>Raises <see cref="OnFinishedClose"/> when the template gave it listeners; otherwise hides the object.</summary>
    public void OnFinished()
    {
        if (OnFinishedClose.PersistentListenerCount > 0)
        {
            OnFinishedClose.Invoke();
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    public void OnAnimEvent1() => onAnimEvent1.Invoke();

    public void OnAnimEvent2() => onAnimEvent2.Invoke();

    public void OnAnimEvent3() => onAnimEvent3.Invoke();
}
