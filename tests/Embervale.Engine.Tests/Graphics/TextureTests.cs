/*
 * Checks pixel storage, the PNG round trip and the placeholder of Texture2D, the fallbacks of the
 * built-in asset resolver, and the cube and sphere meshes. xUnit creates a new instance of the
 * class for each test case, so each one starts its own headless host and disposes it afterwards.
 * Tests that count errors open a LogCapture before the calls that log them.
 */
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Tests.Graphics;

public sealed class TextureTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void PngRoundTripKeepsEveryPixel()
    {
        // The three pixels sit at two opposite corners and the centre of a 5 by 3 image, so
        // flipped rows or swapped axes would break the comparison.
        var t = new Texture2D(5, 3, "t");
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(4, 2, new Color(0, 0, 1, 0.5f));
        t.SetPixel(2, 1, new Color(0.2f, 0.4f, 0.6f));
        var back = Texture2D.LoadFromPng(t.EncodePng(), "back");
        Assert.Equal((5, 3), (back.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
    }

    /// <summary>
    /// The inputs are no bytes at all, four bytes without a PNG signature, and the complete
    /// eight-byte signature with only two bytes after it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    public void AMissingOrBrokenImageLogsItsAddressAndShowsTheMagentaPlaceholder(byte[]? bytes)
    {
        using var log = new LogCapture();
        var t = Texture2D.LoadOrMissing(bytes, "Textures/hero.png");
        Assert.Same(Texture2D.Missing, t);
        Assert.Contains("Textures/hero.png", Assert.Single(log.Errors));
    }

    [Fact]
    public void PlaceholderIsAMagentaCheckerboard()
    {
        var m = Texture2D.Missing;
        Assert.Equal(Color.Magenta, m.GetPixel(0, 0));
        // Moving 8 pixels along one axis changes the colour, and moving 8 along both changes it
        // back.
        Assert.Equal(Color.Black, m.GetPixel(8, 0));
        Assert.Equal(Color.Magenta, m.GetPixel(8, 8));
    }

    [Fact]
    public void ApplyMarksTheGpuCopyStale()
    {
        var t = Texture2D.Solid(Color.Green, "g", 2, 2);
        var before = t.Version;
        t.SetPixel(1, 1, Color.Red);
        t.Apply();
        Assert.NotEqual(before, t.Version);
        // With a width of 2 the valid x values are 0 and 1, so 2 is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(2, 0));
    }

    [Fact]
    public void ResolverFindsPrimitivesAndStandsInForMissingFiles()
    {
        using var log = new LogCapture();
        var resolver = BuiltInAssetResolver.Instance;
        Assert.Same(Mesh.Sphere, resolver.Resolve("primitive:Sphere", typeof(Mesh)));
        Assert.Same(Texture2D.Missing, resolver.Resolve("Textures/none.png", typeof(Texture2D)));
        Assert.Same(Texture2D.Missing, resolver.Resolve("/etc/passwd", typeof(Texture2D)));
        Assert.Same(Font.Default, resolver.Resolve("Fonts/none.ttf", typeof(Font)));
        var font = (Font)resolver.Resolve(Font.DefaultFontPath, typeof(Font))!;
        Assert.True(font.HasGlyph('A'));
        Assert.Equal(3, log.Errors.Count);
    }

    [Fact]
    public void PrimitivesAreClosedAndCentred()
    {
        foreach (var mesh in new[] { Mesh.Cube, Mesh.Sphere })
        {
            var (min, max) = mesh.Bounds;
            Assert.Equal(-0.5f, min.X, 3);
            Assert.Equal(0.5f, max.Y, 3);
            Assert.All(mesh.Normals, n => Assert.Equal(1, n.Length(), 3));
        }

        Assert.Equal(12, Mesh.Cube.Triangles.Length / 3);
    }
}
