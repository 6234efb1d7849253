/*
 * Builds a MaterialTrack from its JSON element. Read takes the track's own fields first, then
 * hands ReadClips a callback that turns each clip's element into a MaterialControlAsset. Place
 * strings travel along so that an error can name the spot in the document.
 */
using System.Numerics;
using System.Text.Json;
using Embervale.Engine;
using Embervale.Engine.Animation;
using Embervale.Engine.Timeline;

namespace Art;

/// <summary>
/// Reads a "material" track of a timeline document: "materialVarName" (the property), "variableType" (setFloat,
/// setVector or setColor) and clips with "floatVal", "vectorVal" (four numbers) and "colorVal" ("#RRGGBB[AA]" or
/// four numbers); a value left out keeps its default.
/// </summary>
public static class MaterialTrackReader
{
    public static TimelineTrack Read(TimelineTrackReader reader)
    {
        var fields = reader.Fields;
        var track = new MaterialTrack(reader.Name)
        {
            MaterialVarName = fields.String(reader.Element, "materialVarName", reader.Place, string.Empty),
            VariableType = fields.Enum(reader.Element, "variableType", reader.Place, MaterialControlType.SetFloat),
        };
        reader.ReadClips(track, (item, at) => ReadAsset(fields, item, at));
        return track;
    }

    private static MaterialControlAsset ReadAsset(JsonFields fields, JsonElement item, string at)
    {
        var asset = new MaterialControlAsset { FloatVal = fields.Number(item, "floatVal", at, 0f) };
        // A JSON null counts as left out, so the asset keeps its zero vector.
        if (item.TryGetProperty("vectorVal", out var vector) && vector.ValueKind != JsonValueKind.Null)
        {
            var n = fields.Numbers(vector, 4, JsonFields.Join(at, "vectorVal"));
            asset.VectorVal = new Vector4(n[0], n[1], n[2], n[3]);
        }

        // Null or absent leaves the asset's black.
        if (item.TryGetProperty("colorVal", out var color) && color.ValueKind != JsonValueKind.Null)
        {
            asset.ColorVal = ReadColor(fields, color, JsonFields.Join(at, "colorVal"));
        }

        return asset;
    }

    private static Color ReadColor(JsonFields fields, JsonElement value, string place)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            // Text that does not parse fails the read rather than falling back to black.
            return Color.TryParseHtml(value.GetString()!, out var parsed) ? parsed : throw fields.Fail(place, $"\"{value.GetString()}\" is not a colour (#RRGGBB or #RRGGBBAA).");
        }

        // A value that is not a string is read as four numbers, in the order the Color constructor
        // takes them.
        var n = fields.Numbers(value, 4, place);
        return new Color(n[0], n[1], n[2], n[3]);
    }
}
