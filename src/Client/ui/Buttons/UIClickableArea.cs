using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>
/// Tells whether the primary button went up (or down) inside its rectangle or outside it, each frame its
/// scene object is active; used to close a popup on a tap elsewhere. Disabling it hides its scene object.
/// </summary>
public class UIClickableArea : Behaviour
{
    public ClickMode clickMode = ClickMode.OnMouseUp;
    public UIEvent onClickedInside = new();
    public UIEvent onClickedOutside = new();

    protected override void Update()
    {
        var input = Embervale.Engine.Input.Input.Current;
        var clicked = clickMode == ClickMode.OnMouseUp ? input.GetMouseButtonUp(0) : input.GetMouseButtonDown(0);
        if (!clicked || SceneObject.RectTransform is not { } rect)
        {
            return;
        }

        if (RectTransformUtility.RectangleContainsScreenPoint(rect, input.MousePosition))
        {
            onClickedInside.Invoke();
        }
        else
        {
            onClickedOutside.Invoke();
        }
    }

    protected override void OnDisable() => SceneObject.SetActive(false);
}
