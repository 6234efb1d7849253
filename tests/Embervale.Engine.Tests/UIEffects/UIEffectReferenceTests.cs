/*
 * Calls the CPU shading functions directly, without a canvas or draw list, and compares them with
 * values worked out by hand. Shade is tried with greyscale, tint, fill and blur, Unpack against
 * Packer.ToFloat, and Strengths against a texture filled byte by byte. Strengths are passed as
 * greyscale, tint and blur in that order. The tests share no changing state.
 */
using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI.Effects;

namespace Embervale.Engine.Tests.UIEffects;

/// <summary>The CPU form of the effect shader: one fragment at a time.</summary>
public sealed class UIEffectReferenceTests
{
    private static readonly Vector4 FullBounds = new(0, 0, 1, 1);

    /// <summary>Keywords, strengths (greyscale, tint, blur), tint; expected colour of a pure red texel.</summary>
    [Theory]
    [InlineData("", 0f, 1f, 0f, 1f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData("GRAYSCALE", 1f, 1f, 0f, 1f, 1f, 1f, 0.299f, 0.299f, 0.299f)]
    [InlineData("GRAYSCALE", 0.5f, 1f, 0f, 1f, 1f, 1f, 0.6495f, 0.1495f, 0.1495f)]
    [InlineData("", 0f, 1f, 0f, 0f, 0.5f, 1f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f, 0.5f, 1f, 1f, 0f, 0f)]
    [InlineData("", 0f, 0.5f, 0f, 0f, 0.5f, 1f, 0.5f, 0f, 0f)]
    [InlineData("FILL", 0f, 1f, 0f, 0f, 0.5f, 1f, 0f, 0.5f, 1f)]
    [InlineData("FILL", 0f, 0.25f, 0f, 0f, 0.5f, 1f, 0.75f, 0.125f, 0.25f)]
    [InlineData("GRAYSCALE FILL", 1f, 0.5f, 0f, 0f, 0f, 1f, 0.1495f, 0.1495f, 0.6495f)]
    public void GreyscaleThenTintOnOneTexel(string keywords, float grey, float tintStrength, float blur, float tr, float tg, float tb, float r, float g, float b)
    {
        var red = Texture2D.Solid(new Color(1, 0, 0), "Red", 4, 4);

        // The last row traced: full greyscale turns red into 0.299 in each channel, then FILL at
        // 0.5 mixes halfway to (0, 0, 1), giving 0.1495, 0.1495, 0.6495. Without FILL the tint
        // multiplies instead, so red times (0, 0.5, 1) is black.
        var c = UIEffectReference.Shade(Keywords(keywords), red, new Vector3(grey, tintStrength, blur), new Vector2(0.5f), FullBounds, new Vector4(tr, tg, tb, 1));

        Assert.Equal(r, c.X, 3);
        Assert.Equal(g, c.Y, 3);
        Assert.Equal(b, c.Z, 3);
        Assert.Equal(1f, c.W, 3);
    }

    [Fact]
    public void BlurringAnEvenImageChangesNothingAndBlurSpreadsAnEdge()
    {
        var even = Texture2D.Solid(new Color(0.2f, 0.4f, 0.6f), "Even", 8, 8);
        // The point is 0.8 texels from two edges, so taps fall outside the image and must still
        // not dim or shift the colour.
        var blurred = UIEffectReference.Shade(["DETAILBLUR"], even, new Vector3(0, 1, 1), new Vector2(0.1f, 0.9f), FullBounds, Vector4.One);
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1f), blurred, new Tolerance(0.002f));

        // Beyond the right edge by a tenth: empty without blur and at half strength (its taps reach 3 texels, all
        // outside), covered by the two outermost taps' weight (1 + 6 of 64) at full strength (6 texels).
        var wide = Texture2D.Solid(new Color(0.2f, 0.4f, 0.6f), "Wide", 32, 32);
        // A tenth of 32 texels is 3.2: just out of reach for 3 texels, within reach for 6.
        var outside = new Vector2(1.1f, 0.5f);
        var none = UIEffectReference.Shade(["ADVANCED"], wide, new Vector3(0, 1, 1), outside, FullBounds, Vector4.One);
        var half = UIEffectReference.Shade(["DETAILBLUR", "ADVANCED"], wide, new Vector3(0, 1, 0.5f), outside, FullBounds, Vector4.One);
        var full = UIEffectReference.Shade(["DETAILBLUR", "ADVANCED"], wide, new Vector3(0, 1, 1), outside, FullBounds, Vector4.One);

        Assert.Equal(0f, none.W);
        Assert.Equal(0f, half.W);
        Assert.Equal(7f / 64f, full.W, 4);
        // Only alpha carries the partial coverage; the colour itself is not darkened by the empty
        // taps.
        Assert.Equal(0.6f, full.Z, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(0.3f, 0.9f)]
    public void UnpackingGivesBackWhatWasPackedToTheTwelfthBit(float x, float y)
    {
        var back = UIEffectReference.Unpack(Packer.ToFloat(x, y));

        // Packing floors to 4095 steps: 0.3 becomes 1228 (from 1228.5) and returns as about
        // 0.29988.
        Assert.Equal(MathF.Floor(x * 4095f) / 4095f, back.X, 6);
        Assert.Equal(MathF.Floor(y * 4095f) / 4095f, back.Y, 6);
    }

    [Fact]
    public void TheStrengthsAreTheRowsFirstThreeBytes()
    {
        var tex = new Texture2D(1, 4, "Params") { Filter = FilterMode.Point };
        // Four bytes a pixel and one pixel a row, so the third row starts at byte 8.
        tex.Pixels[(2 * 4) + 0] = 255;
        tex.Pixels[(2 * 4) + 1] = 127;
        tex.Pixels[(2 * 4) + 2] = 51;

        // The centre of the third of four rows is 2.5 / 4 = 0.625, and point filtering keeps the
        // empty neighbours out.
        Assert.Equal(new Vector3(1f, 127f / 255f, 0.2f), UIEffectReference.Strengths(tex, (3 - 0.5f) / 4f));
    }

    private static string[] Keywords(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private sealed class Tolerance(float within) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Abs(a - b) is var d && d.X <= within && d.Y <= within && d.Z <= within && d.W <= within;

        public int GetHashCode(Vector4 v) => 0;
    }
}
