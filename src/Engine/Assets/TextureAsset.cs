using System.Buffers.Binary;

namespace Embervale.Engine.Assets;

/// <summary>An encoded image (PNG or JPEG) as packed, with its size read from the header; the renderer uploads it.</summary>
public sealed class TextureAsset
{
    public TextureAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
        (Width, Height) = ReadSize(bytes);
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>Width in pixels; 0 when the header is not one this reader knows.</summary>
    public int Width { get; }

    public int Height { get; }

    public override string ToString() => $"{Name} ({Width}x{Height})";

    private static (int, int) ReadSize(byte[] bytes)
    {
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length >= 24 && bytes.AsSpan(0, 8).SequenceEqual(png))
        {
            return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        }
        return (0, 0);
    }
}
