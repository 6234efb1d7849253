using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>Colours a toggle's text by its state (both colours white until set).</summary>
public class ToggleTextColour : ToggleLook
{
    public Text? targetText;
    public Color enableColour = Color.White;
    public Color disableColour = Color.White;

    protected override void Apply(bool isOn)
    {
        if (targetText is not null)
        {
            targetText.Color = isOn ? enableColour : disableColour;
        }
    }
}
