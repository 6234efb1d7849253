using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>An open or close animation for a screen: animates the target and calls back (no arguments) when done.</summary>
public abstract class UITransitionBase : Behaviour
{
    public abstract void Animate(RectTransform target, Action? callWhenFinished);

    /// <summary>The fade control on the target's object, added when it has none.</summary>
    protected static CanvasGroup GroupOf(RectTransform target)
        => target.SceneObject.GetComponent<CanvasGroup>() ?? target.SceneObject.AddComponent<CanvasGroup>();
}
