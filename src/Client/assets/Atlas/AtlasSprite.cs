namespace Morvane.Atlas;

/// <summary>One sprite of an atlas: its name and its region of the atlas texture, in pixels from the top-left.</summary>
public sealed class AtlasSprite
{
    public string name = string.Empty;
    public int x;
    public int y;
    public int width;
    public int height;

    public override string ToString() => $"{name} ({x}, {y}, {width}x{height})";
}
