using QRCoder;

namespace Managers;

/// <summary>
/// Draws a link as a QR code (error correction level H, so a logo or a scratch over a third of it still reads)
/// into RGBA pixels of a chosen size, top row first: dark modules black, the rest and the quiet zone white.
/// </summary>
public sealed class ReferralQrCode
{
    public ReferralQrCode(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The modules of <paramref name="text"/>'s code, quiet zone included, scaled to the pixels.</summary>
    public byte[] Encode(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.H);
        var modules = data.ModuleMatrix;
        var size = modules.Count;
        if (size > Math.Min(Width, Height))
        {
            throw new ArgumentException($"The code of a {text.Length}-character link has {size} modules a side, more than {Width}x{Height} pixels can show.", nameof(text));
        }

        var rgba = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            var row = modules[y * size / Height];
            for (var x = 0; x < Width; x++)
            {
                var shade = row[x * size / Width] ? (byte)0 : (byte)255;
                var i = (y * Width + x) * 4;
                rgba[i] = shade;
                rgba[i + 1] = shade;
                rgba[i + 2] = shade;
                rgba[i + 3] = 255;
            }
        }

        return rgba;
    }
}
