namespace Embervale.Engine.Assets;

/// <summary>A TrueType font file as packed; the text renderer builds its glyphs from these bytes.</summary>
public sealed class FontAsset
{
    public FontAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    public override string ToString() => Name;
}
