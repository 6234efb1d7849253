using Embervale.Engine.UI;

/// <summary>A toggle's text grows while the toggle is on.</summary>
public class ToggleTextFontSize : ToggleLook
{
    public Text? targetText;
    public int sizeOn = 30;
    public int sizeOff = 26;

    protected override void Apply(bool isOn)
    {
        if (targetText is not null)
        {
            targetText.FontSize = isOn ? sizeOn : sizeOff;
        }
    }
}
