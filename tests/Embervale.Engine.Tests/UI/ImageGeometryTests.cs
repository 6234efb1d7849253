/*
 * Checks the quads that ImageGeometry writes into a UIMesh for nine-slice and filled images: their
 * number, bounds, texture coordinates and covered area. Most tests call the geometry methods
 * directly on an empty mesh and need no scene; the last one goes through an Image and the draw
 * list of the UI system. Rectangles have their origin at the bottom left, while v is 0 at the top
 * of the texture, so the expected v values run opposite to y.
 */
using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;

namespace Embervale.Engine.Tests.UI;

public sealed class ImageGeometryTests
{
    /// <summary>
    /// The sprite fills its whole texture, so expected texture coordinates are plain fractions of
    /// the drawn rectangle.
    /// </summary>
    private static readonly RectF Full = new(0, 0, 1, 1);

    [Fact]
    public void NineSliceKeepsCornersAndStretchesTheMiddle()
    {
        var mesh = new UIMesh();
        // A 40x40 sprite with 10-pixel borders drawn over 200x100.
        ImageGeometry.Sliced(mesh, new RectF(0, 0, 200, 100), Full, new Vector4(10, 10, 10, 10), new Vector4(0.25f, 0.25f, 0.25f, 0.25f), Color.White);

        Assert.Equal(9, mesh.Quads.Count);
        // Quad 0 is the bottom-left corner, 4 the centre and 8 the top-right; the assertions rely
        // on that order.
        var bottomLeft = mesh.Quads[0];
        Assert.Equal(new RectF(0, 0, 10, 10), bottomLeft.Bounds);
        Assert.Equal(new Vector2(0f, 1f), bottomLeft.Uv0);      // bottom-left of the texture is v = 1
        // Uv2 is the corner opposite Uv0. The border is 10 of 40 pixels, so u is 0.25 and v is 1 -
        // 0.25 = 0.75.
        Assert.Equal(new Vector2(0.25f, 0.75f), bottomLeft.Uv2);
        var centre = mesh.Quads[4];
        // The borders take 10 units from each side: 200 - 20 = 180 wide and 100 - 20 = 80 high.
        Assert.Equal(new RectF(10, 10, 180, 80), centre.Bounds);
        Assert.Equal(new Vector2(0.25f, 0.75f), centre.Uv0);
        Assert.Equal(new Vector2(0.75f, 0.25f), centre.Uv2);
        var topRight = mesh.Quads[8];
        Assert.Equal(new RectF(190, 90, 10, 10), topRight.Bounds);
    }

    [Fact]
    public void NineSliceShrinksCornersWhenTheRectangleIsTooSmallAndCanSkipTheCentre()
    {
        var mesh = new UIMesh();
        ImageGeometry.Sliced(mesh, new RectF(0, 0, 10, 40), Full, new Vector4(10, 10, 10, 10), new Vector4(0.25f, 0.25f, 0.25f, 0.25f), Color.White, fillCenter: false);

        // Width 10 holds two 10-pixel borders only at half size: two columns of three rows, no middle column.
        Assert.Equal(6, mesh.Quads.Count);
        Assert.All(mesh.Quads, q => Assert.Equal(5f, q.Bounds.Width, 4));
        // The axes shrink separately. Height 40 holds both 10-unit borders in full and leaves 20
        // for the middle row.
        Assert.Equal(20f, mesh.Quads.Max(q => q.Bounds.Height), 4);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0f, 0f, 30f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 70f, 0f, 30f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0.25f, 0f, 0f, 100f, 25f)]
    [InlineData(FillMethod.Vertical, 1, 0.25f, 0f, 75f, 100f, 25f)]
    public void LinearFillsCutTheRectangleAndTheTexture(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var mesh = new UIMesh();
        // Origin 0 keeps the left or bottom part, origin 1 the right or top. A vertical fill of
        // 0.25 from origin 1 keeps y from 75 to 100, so its lower edge has v = 1 - 0.75 = 0.25.
        ImageGeometry.Filled(mesh, new RectF(0, 0, 100, 100), Full, method, origin, amount, true, Color.White);

        var quad = Assert.Single(mesh.Quads);
        AssertRect(new RectF(x, y, w, h), quad.Bounds);
        // Texture coordinates follow the visible part (v = 0 at the top).
        Assert.Equal(x / 100f, quad.Uv0.X, 4);
        Assert.Equal(1f - y / 100f, quad.Uv0.Y, 4);
    }

    [Theory]
    [InlineData(FillMethod.Radial360, 0, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.5f)]
    [InlineData(FillMethod.Radial360, 1, 1f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f)]
    [InlineData(FillMethod.Radial90, 3, 1f)]
    public void RadialFillsCoverTheirShareOfASquare(FillMethod method, int origin, float amount)
    {
        // The turning direction may change which part is covered, but not how much.
        foreach (var clockwise in new[] { true, false })
        {
            var mesh = new UIMesh();
            ImageGeometry.Filled(mesh, new RectF(0, 0, 100, 100), Full, method, origin, amount, clockwise, Color.White);

            // The square measures 10000, so an amount of 0.25 must give 2500. The amounts in the
            // data end on symmetry lines of the square, such as its diagonal, where the share of
            // the angle equals the share of the area.
            Assert.Equal(10000f * amount, mesh.Quads.Sum(TriangleArea), 0);
            // Pieces must end at the square's edge instead of following a circle around it; the
            // 0.01 allows for float rounding.
            Assert.All(mesh.Quads, q => Assert.True(q.Bounds.XMin >= -0.01f && q.Bounds.XMax <= 100.01f && q.Bounds.YMin >= -0.01f && q.Bounds.YMax <= 100.01f));
        }
    }

    [Fact]
    public void RadialFillStartsAtItsOriginAndTurnsTheGivenWay()
    {
        var cw = new UIMesh();
        ImageGeometry.Filled(cw, new RectF(0, 0, 100, 100), Full, FillMethod.Radial360, 2, 0.125f, true, Color.White);
        var ccw = new UIMesh();
        ImageGeometry.Filled(ccw, new RectF(0, 0, 100, 100), Full, FillMethod.Radial360, 2, 0.125f, false, Color.White);

        // From the top centre, an eighth clockwise reaches the top-right corner; counter-clockwise the top-left.
        Assert.Contains(cw.Quads, q => q.P2 == new Vector2(100, 100));
        Assert.Contains(ccw.Quads, q => q.P2 == new Vector2(0, 100));
    }

    [Fact]
    public void NineSliceWithoutCentreLeavesTheMiddleOpen()
    {
        var mesh = new UIMesh();
        ImageGeometry.Sliced(mesh, new RectF(0, 0, 100, 100), Full, new Vector4(10, 10, 10, 10), new Vector4(0.25f, 0.25f, 0.25f, 0.25f), Color.White, fillCenter: false);

        Assert.Equal(8, mesh.Quads.Count);
        Assert.DoesNotContain(mesh.Quads, q => q.Bounds == new RectF(10, 10, 80, 80));
    }

    [Fact]
    public void ZeroFillDrawsNothing()
    {
        var mesh = new UIMesh();
        // An amount of zero must leave the mesh empty, not filled with quads of no area.
        ImageGeometry.Filled(mesh, new RectF(0, 0, 100, 100), Full, FillMethod.Radial360, 0, 0f, true, Color.White);
        Assert.Empty(mesh.Quads);
    }

    [Fact]
    public void SlicedImageUsesTheSpriteBorderAndTexture()
    {
        using var ui = new UIFixture();
        var texture = new Texture2D(40, 40, "frame");
        var sprite = new Sprite(texture, border: new Vector4(10, 10, 10, 10));
        var image = UIFixture.Add<Image>(UIFixture.At(ui.Canvas.Transform, "frame", new Vector2(100, 100), new Vector2(200, 100)));
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;

        var quads = UISystem.Current.BuildDrawList().Commands;

        Assert.Equal(9, quads.Count);
        Assert.All(quads, q => Assert.Same(texture, q.Texture));
        Assert.Equal(new RectF(100, 100, 10, 10), quads[0].Bounds);
        // The far corner starts one border in from the image's top right: 100 + 200 - 10 = 290 and
        // 100 + 100 - 10 = 190.
        Assert.Equal(new RectF(290, 190, 10, 10), quads[8].Bounds);
    }

    /// <summary>
    /// Compares part by part to three decimals, since cuts such as 0.3 of 100 need not come out
    /// exact in floats.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    private static float TriangleArea(UIQuad q)
    {
        // Each pie piece is a triangle (the last two corners are the same point).
        var a = q.P0;
        var b = q.P1;
        var c = q.P2;
        // Half the cross product of two edges. The absolute value removes the sign of the winding,
        // which differs between clockwise and counter-clockwise fills. For an ordinary rectangle
        // this would give half its area.
        return MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
    }
}
