using Embervale.Engine.Graphics;
using Embervale.Engine.UI;

/// <summary>Gives a toggle's text one font material while on and another while off.</summary>
public class ToggleTextMaterial : ToggleLook
{
    public Text? targetText;
    public Material? enableStyle;
    public Material? disableStyle;

    // The toggle's own state counts, not the value a change reports: a group may have turned it back already.
    protected override void Apply(bool isOn)
    {
        if (targetText is not null && Toggle is not null)
        {
            targetText.Material = Toggle.IsOn ? enableStyle : disableStyle;
        }
    }
}
