using Embervale.Engine.Graphics;
using Embervale.Engine.UI;

/// <summary>Shows one sprite on a tab's image while the tab is on and another while it is off.</summary>
public class TabSpriteSwap : ToggleLook
{
    public Image? targetImage;
    public Sprite? spriteOn;
    public Sprite? spriteOff;

    protected override void Apply(bool isOn)
    {
        if (targetImage is not null)
        {
            targetImage.Sprite = isOn ? spriteOn : spriteOff;
        }
    }
}
