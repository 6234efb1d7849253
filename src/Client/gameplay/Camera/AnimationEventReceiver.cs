using Embervale.Engine;
using Embervale.Engine.UI;

namespace Gameplay.Common;

/// <summary>Forwards the model's text animation events (the method "OnStringEvent") to the listeners set in the template.</summary>
public sealed class AnimationEventReceiver : Behaviour
{
    public UIEvent<string> stringEvent = new();

    public void OnStringEvent(string e) => stringEvent.Invoke(e);
}
