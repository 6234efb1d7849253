/*
 * Holds a particle colour in one of four forms and picks the right form when it is evaluated.
 * Evaluate switches on Mode: time drives the gradients, while the random factor blends between the
 * two ends of a pair. The static factories set Mode together with the fields it reads, and
 * ReadTemplate does the same from JSON, working out the mode when the template names none.
 * IsFinite lets ParticleSettingsCheck reject a value before it reaches the particles.
 */
using System.Text.Json;
using Embervale.Engine.Templates;

namespace Embervale.Engine.Particles;

/// <summary>
/// A particle colour: one colour, a random pick between two, a gradient over normalised time, or a random pick
/// between two gradients (per particle). Templates give a colour ("#RRGGBBAA" or numbers), a gradient's key list,
/// or an object with "mode", "color", "colorMin", "colorMax", "gradient", "gradientMin" and "gradientMax".
/// </summary>
public sealed class MinMaxGradient : ITemplateValue
{
    public GradientMode Mode;

    public Color Color = Color.White;

    public Color ColorMin = Color.White;

    public Color ColorMax = Color.White;

    public Gradient? Gradient;

    public Gradient? GradientMin;

    public Gradient? GradientMax;

    public MinMaxGradient()
    {
    }

    public MinMaxGradient(Color color)
    {
        Color = color;
    }

    public static MinMaxGradient Between(Color min, Color max) => new() { Mode = GradientMode.TwoColors, ColorMin = min, ColorMax = max };

    public static MinMaxGradient Over(Gradient gradient) => new() { Mode = GradientMode.Gradient, Gradient = gradient };

    public static MinMaxGradient BetweenGradients(Gradient min, Gradient max) => new() { Mode = GradientMode.TwoGradients, GradientMin = min, GradientMax = max };

    public static implicit operator MinMaxGradient(Color color) => new(color);

    /// <summary>The colour at <paramref name="time"/> (0..1) for a particle whose random factor is <paramref name="random"/> (0..1).</summary>
    public Color Evaluate(float time, float random = 0.5f) => Mode switch
    {
        GradientMode.TwoColors => Lerp(ColorMin, ColorMax, random),
        GradientMode.Gradient => Gradient?.Evaluate(time) ?? Color,
        GradientMode.TwoGradients => Lerp(GradientMin?.Evaluate(time) ?? Color, GradientMax?.Evaluate(time) ?? Color, random),
        _ => Color,
    };

    /// <summary>
    /// Checks the fields of the modes not in use as well, so a later change of Mode can't bring in
    /// a NaN that this check passed over.
    /// </summary>
    public bool IsFinite() => Finite(Color) && Finite(ColorMin) && Finite(ColorMax) && Finite(Gradient) && Finite(GradientMin) && Finite(GradientMax);

    public void ReadTemplate(JsonElement json, FieldConversion context, string path)
    {
        // Colour arrays must be tested before the general array case below, which would otherwise
        // read [1, 0.5, 0] as gradient keys.
        if (json.ValueKind == JsonValueKind.String || IsColourArray(json))
        {
            Mode = GradientMode.Color;
            Color = TemplateJson.Colour(json, context, path);
            return;
        }

        if (json.ValueKind == JsonValueKind.Array)
        {
            Mode = GradientMode.Gradient;
            Gradient = TemplateJson.Read<Gradient>(json, context, path);
            return;
        }

        if (json.ValueKind != JsonValueKind.Object)
        {
            throw TemplateJson.Error(context, path, $"expected a colour, gradient keys or an object, found {TemplateJson.Describe(json)}.");
        }

        // Stays null unless the template names a mode, which is how the inference after the loop
        // knows that it has to choose.
        GradientMode? mode = null;
        foreach (var p in json.EnumerateObject())
        {
            // Carries the property name into error messages, for example "path.colorMin" for a bad
            // minimum colour.
            var at = $"{path}.{p.Name}";
            switch (p.Name.ToLowerInvariant())
            {
                case "mode":
                    mode = TemplateJson.Read<GradientMode>(p.Value, context, at);
                    break;
                case "color":
                    Color = TemplateJson.Colour(p.Value, context, at);
                    break;
                case "colormin" or "min":
                    ColorMin = TemplateJson.Colour(p.Value, context, at);
                    break;
                case "colormax" or "max":
                    ColorMax = TemplateJson.Colour(p.Value, context, at);
                    break;
                case "gradient":
                    Gradient = TemplateJson.Read<Gradient>(p.Value, context, at);
                    break;
                case "gradientmin":
                    GradientMin = TemplateJson.Read<Gradient>(p.Value, context, at);
                    break;
                case "gradientmax":
                    GradientMax = TemplateJson.Read<Gradient>(p.Value, context, at);
                    break;
                default:
                    throw TemplateJson.Error(context, at, $"a particle colour has mode, color, colorMin, colorMax, gradient, gradientMin and gradientMax, not \"{p.Name}\".");
            }
        }

        // A named mode wins; otherwise the richest data given decides. An object with "gradient"
        // and "colorMin" becomes Gradient, and one with only "min" and "max" becomes TwoColors.
        // The gradients are judged by their fields, but the colours need HasAny, because ColorMin
        // and ColorMax start as white and so can't show whether they were given.
        Mode = mode
               ?? (GradientMin is not null || GradientMax is not null ? GradientMode.TwoGradients
                   : Gradient is not null ? GradientMode.Gradient
                   : HasAny(json, "colorMin", "colorMax", "min", "max") ? GradientMode.TwoColors
                   : GradientMode.Color);
        // Only the gradient modes can lack data, since the colour fields have defaults.
        // TwoGradients needs both ends, so giving gradientMin alone is an error.
        var missing = Mode switch
        {
            GradientMode.Gradient when Gradient is null => "gradient",
            GradientMode.TwoGradients when GradientMin is null || GradientMax is null => "gradientMin and gradientMax",
            _ => null,
        };
        if (missing is not null)
        {
            throw TemplateJson.Error(context, path, $"mode {Mode} needs {missing}.");
        }
    }

    /// <summary>
    /// Ignores case, to match the lower-cased names in ReadTemplate's switch.
    /// </summary>
    private static bool HasAny(JsonElement json, params string[] names)
    {
        foreach (var p in json.EnumerateObject())
        {
            if (names.Any(n => string.Equals(n, p.Name, StringComparison.OrdinalIgnoreCase)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Tells a colour from a key list by three or four elements with a number first. The length
    /// test runs before json[0], so an empty array is never indexed and is read as gradient keys
    /// instead.
    /// </summary>
    private static bool IsColourArray(JsonElement json)
        => json.ValueKind == JsonValueKind.Array && json.GetArrayLength() is 3 or 4 && json[0].ValueKind == JsonValueKind.Number;

    /// <summary>
    /// Blends the four channels, alpha included, without clamping t: 0.2 to 0.6 at t 0.5 gives 0.4,
    /// and a t above 1 goes past b.
    /// </summary>
    private static Color Lerp(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static bool Finite(Color c) => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A);

    /// <summary>
    /// A missing gradient counts as finite, because Evaluate falls back to Color for it.
    /// </summary>
    private static bool Finite(Gradient? gradient)
    {
        if (gradient is null)
        {
            return true;
        }

        foreach (var k in gradient.Keys)
        {
            if (!float.IsFinite(k.Time) || !Finite(k.Color))
            {
                return false;
            }
        }

        return true;
    }
}
