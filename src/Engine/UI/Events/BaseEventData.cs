namespace Embervale.Engine.UI;

/// <summary>What every UI event carries: the event system and whether a handler used the event.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem EventSystem { get; }

    /// <summary>Set by a handler to say it dealt with the event.</summary>
    public bool Used { get; private set; }

    public SceneObject? SelectedObject => EventSystem.CurrentSelectedObject;

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
