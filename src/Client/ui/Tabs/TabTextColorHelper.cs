/*
 * Sets the label's colour when the base class calls Apply, on a toggle change or on enabling; a
 * null text is skipped.
 */
using Embervale.Engine;
using Embervale.Engine.UI;

namespace UI.Components;

/// <summary>Colours a tab's label by the tab's state.</summary>
public class TabTextColorHelper : ToggleLook
{
    public Text? text;
    public Color onColor = Color.White;
    public Color offColor = Color.White;

    protected override void Apply(bool isOn)
    {
        if (text is not null)
        {
            text.Color = isOn ? onColor : offColor;
        }
    }
}
