using Rl = Raylib_cs.Raylib;

namespace Embervale.Engine.Graphics;

/// <summary>
/// An image in CPU memory (RGBA, 8 bits per channel, top row first) that the window backend uploads on first
/// use and again after <see cref="Apply"/>. Headless runs keep only the pixels.
/// </summary>
public sealed class Texture2D
{
    // Shared read-only textures, made once by whichever thread asks first; backends key their uploads by object.
    private static readonly Lazy<Texture2D> SharedMissing = new(Checkerboard);
    private static readonly Lazy<Texture2D> SharedWhite = new(() => Solid(Color.White, "White"));

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        }

        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
        Diagnostics.GraphicsMemory.Track(this);
    }

    public Texture2D(int width, int height, byte[] rgba, string name = "Texture")
        : this(width, height, name)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} RGBA pixels need {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }

        Pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; set; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped by <see cref="Apply"/>; a backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The backend's handle for the uploaded copy (0 when none); set and cleared by the backend only.</summary>
    public uint GpuHandle { get; set; }

    /// <summary>Set when this texture is the picture of a render texture (drawn from the GPU, not uploaded).</summary>
    public RenderTexture? RenderTarget { get; internal set; }

    /// <summary>The <see cref="Version"/> the GPU copy was made from.</summary>
    public int GpuVersion { get; set; }

    /// <summary>A magenta and black checkerboard that stands in for an image that could not be loaded.</summary>
    public static Texture2D Missing => SharedMissing.Value;

    /// <summary>One white pixel: the texture of plain coloured quads.</summary>
    public static Texture2D White => SharedWhite.Value;

    public static Texture2D Solid(Color color, string name = "Solid", int width = 1, int height = 1)
    {
        var t = new Texture2D(width, height, name);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                t.SetPixel(x, y, color);
            }
        }

        return t;
    }

    /// <summary>Decodes PNG (or JPEG, BMP, TGA) bytes; throws <see cref="InvalidDataException"/> when they are not an image.</summary>
    public static unsafe Texture2D LoadFromPng(byte[] bytes, string name = "Texture")
    {
        var ext = DetectExtension(bytes) ?? throw new InvalidDataException($"\"{name}\" is not a PNG, JPEG, BMP or TGA image.");
        RaylibLog.Quiet();
        var image = Rl.LoadImageFromMemory(ext, bytes);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                throw new InvalidDataException($"\"{name}\" could not be decoded as an image.");
            }

            Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new Texture2D(image.Width, image.Height, rgba, name);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>The decoded image, or <see cref="Missing"/> after logging which address failed and why.</summary>
    public static Texture2D LoadOrMissing(byte[]? bytes, string address)
    {
        if (bytes is null)
        {
            EngineLog.Error($"Texture \"{address}\" was not found; a magenta placeholder is shown instead.");
            return Missing;
        }

        try
        {
            return LoadFromPng(bytes, address);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Error($"Texture \"{address}\" could not be decoded ({ex.Message}); a magenta placeholder is shown instead.");
            return Missing;
        }
    }

    public static Texture2D LoadFileOrMissing(string path)
    {
        byte[]? bytes = null;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Texture file \"{path}\" could not be read ({ex.Message}); a magenta placeholder is shown instead.");
            return Missing;
        }

        return LoadOrMissing(bytes, path);
    }

    /// <summary>Encodes the pixels as PNG.</summary>
    public unsafe byte[] EncodePng()
    {
        RaylibLog.Quiet();
        fixed (byte* p = Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = Width,
                Height = Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            var size = 0;
            var ext = ".png\0"u8;
            byte* data;
            fixed (byte* e = ext)
            {
                data = (byte*)Rl.ExportImageToMemory(image, (sbyte*)e, &size);
            }

            if (data == null || size <= 0)
            {
                throw new InvalidOperationException($"Texture \"{Name}\" could not be encoded as PNG.");
            }

            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                Rl.MemFree(data);
            }
        }
    }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed before its next use.</summary>
    public void Apply() => Version++;

    public override string ToString() => $"Texture {Name} {Width}x{Height}";

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside {Width}x{Height}.");
        }

        return (y * Width + x) * 4;
    }

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    private static string? DetectExtension(byte[] b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G')
        {
            return ".png";
        }

        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF)
        {
            return ".jpg";
        }

        if (b.Length >= 2 && b[0] == 'B' && b[1] == 'M')
        {
            return ".bmp";
        }

        return null;
    }

    private static Texture2D Checkerboard()
    {
        const int Size = 16;
        var t = new Texture2D(Size, Size, "Missing") { Filter = FilterMode.Point };
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                t.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? Color.Magenta : Color.Black);
            }
        }

        return t;
    }
}
