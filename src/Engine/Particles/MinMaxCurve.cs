/*
 * Gives one number from a constant, a range, a curve or a pair of curves, with Mode choosing which
 * fields Evaluate reads. The random factor is passed in by the caller and not stored, so the same
 * factor and time give the same value as long as the fields are unchanged. ReadTemplate sets Mode
 * from the JSON's shape, and hands objects to ReadObject, which deduces the mode when none is
 * named.
 */
using System.Text.Json;
using Embervale.Engine.Templates;

namespace Embervale.Engine.Particles;

/// <summary>
/// A particle number: one constant, a random pick between two, a curve over normalised time, or a random pick
/// between two curves. The random factor is the particle's own, so a particle keeps its pick all its life.
/// Templates give a number, a pair [min, max], a curve's key list, or an object with "mode", "constant", "min",
/// "max", "curve", "curveMin" and "curveMax" (the mode follows from the fields when left out).
/// </summary>
public sealed class MinMaxCurve : ITemplateValue
{
    public CurveMode Mode;

    /// <summary>
    /// Also stands in for a missing curve when Evaluate runs in a curve mode, so it matters beyond
    /// the Constant mode.
    /// </summary>
    public float Constant;

    public float ConstantMin;

    public float ConstantMax;

    public Curve? Curve;

    public Curve? CurveMin;

    public Curve? CurveMax;

    public MinMaxCurve()
    {
    }

    public MinMaxCurve(float constant)
    {
        Constant = constant;
    }

    /// <summary>
    /// The random factor places the value within the range: Between(2, 6) with a factor of 0.25
    /// gives 2 + 4 * 0.25 = 3.
    /// </summary>
    public static MinMaxCurve Between(float min, float max) => new() { Mode = CurveMode.TwoConstants, ConstantMin = min, ConstantMax = max };

    public static MinMaxCurve Over(Curve curve) => new() { Mode = CurveMode.Curve, Curve = curve };

    /// <summary>
    /// Both curves are sampled at the same time and the random factor blends the two results, so a
    /// particle keeps its relative place between them as they move.
    /// </summary>
    public static MinMaxCurve BetweenCurves(Curve min, Curve max) => new() { Mode = CurveMode.TwoCurves, CurveMin = min, CurveMax = max };

    /// <summary>
    /// Lets code assign a plain number where a MinMaxCurve is expected; each conversion makes a new
    /// object.
    /// </summary>
    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value at <paramref name="time"/> (0..1) for a particle whose random factor is <paramref name="random"/> (0..1).</summary>
    public float Evaluate(float time, float random = 0.5f) => Mode switch
    {
        CurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * random,
        CurveMode.Curve => Curve?.Evaluate(time) ?? Constant,
        CurveMode.TwoCurves => Lerp(CurveMin?.Evaluate(time) ?? Constant, CurveMax?.Evaluate(time) ?? Constant, random),
        _ => Constant,
    };

    /// <summary>Whether every number is finite (templates and code may hand in NaN or infinity).</summary>
    public bool IsFinite()
        => float.IsFinite(Constant) && float.IsFinite(ConstantMin) && float.IsFinite(ConstantMax)
           && Finite(Curve) && Finite(CurveMin) && Finite(CurveMax);

    /// <summary>
    /// The short forms set Mode and the fields that mode reads, leaving the others as they were.
    /// </summary>
    public void ReadTemplate(JsonElement json, FieldConversion context, string path)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.Number:
                Mode = CurveMode.Constant;
                Constant = TemplateJson.Number(json, context, path);
                return;
            // The first element decides between a range and a curve of two keys: [1, 3] is a
            // range, while [[0, 1], [1, 0]] also has two elements but goes on to the curve case
            // below.
            case JsonValueKind.Array when json.GetArrayLength() == 2 && json[0].ValueKind == JsonValueKind.Number:
                Mode = CurveMode.TwoConstants;
                ConstantMin = TemplateJson.Number(json[0], context, path + "[0]");
                ConstantMax = TemplateJson.Number(json[1], context, path + "[1]");
                return;
            case JsonValueKind.Array:
                Mode = CurveMode.Curve;
                Curve = TemplateJson.Read<Curve>(json, context, path);
                return;
            case JsonValueKind.Object:
                ReadObject(json, context, path);
                return;
            default:
                throw TemplateJson.Error(context, path, $"expected a number, [min, max], curve keys or an object, found {TemplateJson.Describe(json)}.");
        }
    }

    private void ReadObject(JsonElement json, FieldConversion context, string path)
    {
        // Stays null until "mode" or "constant" is met, which tells the deduction after the loop
        // whether it is needed.
        CurveMode? mode = null;
        foreach (var p in json.EnumerateObject())
        {
            var at = $"{path}.{p.Name}";
            switch (p.Name.ToLowerInvariant())
            {
                case "mode":
                    // Plain assignment here and ??= under "constant" make a named mode win
                    // whichever of the two comes first.
                    mode = TemplateJson.Read<CurveMode>(p.Value, context, at);
                    break;
                case "constant":
                    Constant = TemplateJson.Number(p.Value, context, at);
                    // Settles the mode before any deduction, so {"constant": 3, "min": 1, "max":
                    // 5} without a mode gives a flat 3.
                    mode ??= CurveMode.Constant;
                    break;
                case "min" or "constantmin":
                    ConstantMin = TemplateJson.Number(p.Value, context, at);
                    break;
                case "max" or "constantmax":
                    ConstantMax = TemplateJson.Number(p.Value, context, at);
                    break;
                case "curve":
                    Curve = TemplateJson.Read<Curve>(p.Value, context, at);
                    break;
                case "curvemin":
                    CurveMin = TemplateJson.Read<Curve>(p.Value, context, at);
                    break;
                case "curvemax":
                    CurveMax = TemplateJson.Read<Curve>(p.Value, context, at);
                    break;
                default:
                    throw TemplateJson.Error(context, at, $"a particle value has mode, constant, min, max, curve, curveMin and curveMax, not \"{p.Name}\".");
            }
        }

        // Curve pairs are tried before a single curve, and that before a range. The curve tests
        // look at the fields, so curves already set on this instance count too. On a new instance
        // {"max": 4} gives a range from 0 to 4, as ConstantMin is still 0.
        Mode = mode
               ?? (CurveMin is not null || CurveMax is not null ? CurveMode.TwoCurves
                   : Curve is not null ? CurveMode.Curve
                   : json.TryGetProperty("min", out _) || json.TryGetProperty("max", out _) ? CurveMode.TwoConstants
                   : CurveMode.Constant);
        // Checked after the loop because properties may come in any order. One curve of a pair is
        // enough to select TwoCurves but is refused here; the constant modes need no check, since
        // their floats have a value at all times.
        var missing = Mode switch
        {
            CurveMode.Curve when Curve is null => "curve",
            CurveMode.TwoCurves when CurveMin is null || CurveMax is null => "curveMin and curveMax",
            _ => null,
        };
        if (missing is not null)
        {
            throw TemplateJson.Error(context, path, $"mode {Mode} needs {missing}.");
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// A missing curve passes, as it holds no number. Key times are tested as well as values,
    /// because Evaluate compares and divides with them.
    /// </summary>
    private static bool Finite(Curve? curve)
    {
        if (curve is null)
        {
            return true;
        }

        foreach (var k in curve.Keys)
        {
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
            {
                return false;
            }
        }

        return true;
    }
}
