using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>Matches a canvas to the screen's tighter side: height on screens wider than the reference, width otherwise.</summary>
public class CanvasScalerHelper : Behaviour
{
    protected override void Awake()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is null)
        {
            return;
        }

        var screen = UISystem.Current.ScreenSize;
        var reference = scaler.ReferenceResolution;
        scaler.MatchWidthOrHeight = screen.X / reference.X > screen.Y / reference.Y ? 1f : 0f;
    }
}
