/*
 * Parses timeline documents with one material track and checks the track, its clips and the errors
 * for malformed members. Parse wraps the track in a document and passes a fresh TimelineTrackKinds
 * with MaterialTrackReader.Read registered, so these tests do not depend on the game's start-up.
 * The first test covers the accepted forms and the defaults, the second the place named in the
 * exception.
 */
using System.Numerics;
using Art;
using Embervale.Engine;
using Embervale.Engine.Animation;
using Embervale.Engine.Timeline;

namespace Embervale.Client.Tests.Lifecycle;

/// <summary>The "material" tracks of timeline documents, as the game's track kinds read them.</summary>
public sealed class MaterialTrackReaderTests
{
    [Fact]
    public void AMaterialTrackGetsItsPropertyTypeAndTheValuesOfEachClip()
    {
        var timeline = Parse("""
            { "kind": "material", "name": "Glow", "materialVarName": "_EmissionColor", "variableType": "setColor",
              "clips": [
                { "start": 0, "duration": 1, "floatVal": 0.25, "vectorVal": [1, 2, 3, 4], "colorVal": "#FF000080" },
                { "start": 1, "duration": 2, "colorVal": [0, 0.5, 1, 1] },
                { "start": 3, "duration": 1 } ] }
            """);

        var track = Assert.IsType<MaterialTrack>(Assert.Single(timeline.Tracks));
        Assert.Equal(("Glow", "_EmissionColor", MaterialControlType.SetColor), (track.Name, track.MaterialVarName, track.VariableType));
        var assets = track.Clips.Select(c => Assert.IsType<MaterialControlAsset>(c.Asset)).ToList();
        Assert.Equal((0.25f, new Vector4(1, 2, 3, 4)), (assets[0].FloatVal, assets[0].VectorVal));
        // The text holds red, green, blue and alpha as hex pairs: FF is 255, giving 1, and 80 is
        // 128, giving an alpha of 128 / 255. The second clip writes its colour as an array of four
        // numbers instead.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), assets[0].ColorVal);
        Assert.Equal(new Color(0, 0.5f, 1, 1), assets[1].ColorVal);
        // The third clip leaves the three values out and gets 0, the zero vector and black.
        Assert.Equal((0f, Vector4.Zero, Color.Black), (assets[2].FloatVal, assets[2].VectorVal, assets[2].ColorVal));
        Assert.Equal(3.0, track.Clips[2].Start);
    }

    /// <summary>
    /// The place is a path with zero-based indexes, so a bad colour in the first clip of the first
    /// track is tracks[0].clips[0].colorVal. A vector of only two numbers is refused and not
    /// padded.
    /// </summary>
    [Theory]
    [InlineData("\"variableType\": \"setTexture\"", "tracks[0].variableType")]
    [InlineData("\"clips\": [ { \"start\": 0, \"duration\": 1, \"colorVal\": \"pink\" } ]", "tracks[0].clips[0].colorVal")]
    [InlineData("\"clips\": [ { \"start\": 0, \"duration\": 1, \"vectorVal\": [1, 2] } ]", "tracks[0].clips[0].vectorVal")]
    public void AMalformedMaterialTrackNamesWhereItIsWrong(string member, string place)
    {
        // With two dollar signs only doubled braces insert a value, so the single ones stay part
        // of the JSON.
        var error = Assert.Throws<AnimationFormatException>(() => Parse($$"""{ "kind": "material", "materialVarName": "_Fade", {{member}} }"""));

        Assert.Contains(place, error.Message);
    }

    private static TimelineAsset Parse(string track)
    {
        var kinds = new TimelineTrackKinds();
        kinds.Register(MaterialTrack.KindName, MaterialTrackReader.Read);
        return TimelineJson.Parse($$"""{ "name": "cut", "tracks": [ {{track}} ] }""", "cut", kinds);
    }
}
