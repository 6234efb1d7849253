/*
 * Turns one "generate" recipe from the manifest into the finished bytes of an asset. Make reads
 * the kind and picks a branch: images are drawn pixel by pixel here and encoded as PNG, while
 * tones and models are handed to WavEncoder and GeneratedModels. The branches read their fields
 * through Text and Number, which put the caller's place string in the BuildException so the author
 * can find the bad entry. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using Embervale.Contracts.Imaging;

namespace Embervale.ContentBuilder;

/// <summary>
/// Art the manifest asks the builder to make instead of reading a file:
/// { "kind": "image", "width", "height", "color" } or with "from"/"to" for a top-to-bottom gradient;
/// { "kind": "tone", "frequency", "seconds", "volume" } for a sine tone as WAV;
/// { "kind": "model", "model": "hero" } for an animated model as binary glTF (see <see cref="GeneratedModels"/>).
/// </summary>
public static class GeneratedArt
{
    /// <summary>
    /// Reading the kind through Text also proves that the recipe is a JSON object, which Number and
    /// Image rely on when they call TryGetProperty.
    /// </summary>
    public static byte[] Make(JsonElement recipe, string place)
    {
        var kind = Text(recipe, "kind", place);
        return kind switch
        {
            "image" => Image(recipe, place),
            "tone" => WavEncoder.Tone(Number(recipe, "frequency", place, 440), Number(recipe, "seconds", place, 0.25), 22050,
                Math.Clamp(Number(recipe, "volume", place, 0.5), 0, 1)),
            "model" => GeneratedModels.Make(Text(recipe, "model", place), place),
            _ => throw new BuildException($"{place}.generate.kind '{kind}' is unknown; use \"image\", \"tone\" or \"model\"."),
        };
    }

    private static byte[] Image(JsonElement recipe, string place)
    {
        // The casts drop any fraction before the range check, so 4.9 becomes 4 and 0.9 is refused
        // as 0. The 4096 limit also keeps width * height * 4 within an int: at most 67,108,864
        // bytes.
        var width = (int)Number(recipe, "width", place, 4);
        var height = (int)Number(recipe, "height", place, 4);
        if (width is < 1 or > 4096 || height is < 1 or > 4096)
        {
            throw new BuildException($"{place}.generate: an image must be 1 to 4096 pixels wide and high.");
        }
        // "from" wins over "color", and "color" is required only when "from" is absent. Without
        // "to" both ends are equal, which gives a flat image.
        var from = Color(recipe.TryGetProperty("from", out _) ? Text(recipe, "from", place) : Text(recipe, "color", place), place);
        var to = recipe.TryGetProperty("to", out _) ? Color(Text(recipe, "to", place), place) : from;
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // t runs from 0 on the top row to 1 on the bottom row. A single row would divide zero
            // by zero, so it takes the start colour.
            var t = height == 1 ? 0 : y / (double)(height - 1);
            for (var x = 0; x < width; x++)
            {
                for (var c = 0; c < 4; c++)
                {
                    // Alpha is blended like the other channels. From 0 to 200 over three rows
                    // gives 0, 100 and 200.
                    pixels[(y * width + x) * 4 + c] = (byte)Math.Round(from[c] + (to[c] - from[c]) * t);
                }
            }
        }
        return PngEncoder.Encode(width, height, pixels);
    }

    private static byte[] Color(string text, string place)
    {
        var hex = text.TrimStart('#');
        if (hex.Length == 6)
        {
            // Six digits mean an opaque colour.
            hex += "ff";
        }
        if (hex.Length != 8 || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            throw new BuildException($"{place}.generate: '{text}' is not a colour; write #rrggbb or #rrggbbaa.");
        }
        // The first hex pair is the highest byte, so #3a7bc8 becomes 58, 123, 200, 255.
        return [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];
    }

    private static string Text(JsonElement recipe, string name, string place) =>
        recipe.ValueKind == JsonValueKind.Object && recipe.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new BuildException($"{place}.generate.{name} must be a string.");

    /// <summary>
    /// The fallback covers only an absent property; one that is present but not a number, JSON null
    /// included, fails the build.
    /// </summary>
    private static double Number(JsonElement recipe, string name, string place, double fallback)
    {
        if (!recipe.TryGetProperty(name, out var value))
        {
            return fallback;
        }
        return value.ValueKind == JsonValueKind.Number ? value.GetDouble() : throw new BuildException($"{place}.generate.{name} must be a number.");
    }
}
