using Embervale.Engine.Graphics;

namespace Embervale.Engine.UI;

/// <summary>One choice of a dropdown: its text and an optional image.</summary>
public sealed class OptionData
{
    public OptionData()
    {
    }

    public OptionData(string text, Sprite? image = null)
    {
        this.text = text;
        this.image = image;
    }

    public string text = string.Empty;
    public Sprite? image;
}
