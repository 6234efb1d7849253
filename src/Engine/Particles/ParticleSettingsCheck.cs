/*
 * Repairs a particle system's settings in place so that the simulation can divide by, loop over
 * and evaluate them without checking again. Repair first fills in missing modules, then passes the
 * numbers, curves and colours through small helpers that return either the value given or a
 * fallback. A replaced value is written back to the module, so the same fault isn't reported again
 * at the next call. ParticleSystem runs it after a template is built and at each restart, so
 * settings changed during play are not checked until then.
 */
using System.Numerics;

namespace Embervale.Engine.Particles;

/// <summary>
/// Puts a particle system's settings back in range before it plays: a number that is not finite (or a duration,
/// rate or cap that cannot work) is replaced by its default, with one warning naming the field.
/// </summary>
internal static class ParticleSettingsCheck
{
    public static void Repair(ParticleSystem system)
    {
        // Missing modules are created without a warning, and before anything below reads through
        // them.
        var main = system.Main ??= new MainModule();
        var emission = system.Emission ??= new EmissionModule();
        var shape = system.Shape ??= new ShapeModule();
        system.ColorOverLifetime ??= new ColorOverLifetimeModule();
        system.ColorBySpeed ??= new ColorBySpeedModule();
        system.SizeOverLifetime ??= new SizeOverLifetimeModule();

        // ParticleSystem divides cycle times by the duration, so this one has to be clearly above
        // zero and not just non-negative.
        main.Duration = Positive(system, "Main.Duration", main.Duration, 5f);
        main.StartDelay = NonNegative(system, "Main.StartDelay", main.StartDelay);
        main.GravityModifier = Finite(system, "Main.GravityModifier", main.GravityModifier, 0f);
        main.SimulationSpeed = NonNegative(system, "Main.SimulationSpeed", main.SimulationSpeed, 1f);
        // Zero is a valid cap, meaning no particles; only negative values are replaced.
        if (main.MaxParticles < 0)
        {
            system.Warn($"has Main.MaxParticles {main.MaxParticles}; 0 is used");
            main.MaxParticles = 0;
        }

        main.StartLifetime = Curve(system, "Main.StartLifetime", main.StartLifetime, 5f);
        main.StartSpeed = Curve(system, "Main.StartSpeed", main.StartSpeed, 5f);
        main.StartSize = Curve(system, "Main.StartSize", main.StartSize, 1f);
        main.StartRotation = Curve(system, "Main.StartRotation", main.StartRotation, 0f);
        main.StartColor = Colour(system, "Main.StartColor", main.StartColor);
        emission.RateOverTime = Curve(system, "Emission.RateOverTime", emission.RateOverTime, 10f);
        emission.Bursts ??= [];
        for (var i = 0; i < emission.Bursts.Length; i++)
        {
            // An empty slot in the array becomes a default burst, so NextBurst can read the
            // entries without null checks.
            var burst = emission.Bursts[i] ??= new ParticleBurst();
            var at = $"Emission.Bursts[{i}]";
            burst.Time = NonNegative(system, at + ".Time", burst.Time);
            burst.Interval = NonNegative(system, at + ".Interval", burst.Interval, 0.01f);
            // Only finiteness matters here: FireBurst treats 1 or more as certain and 0 or less as
            // never.
            burst.Probability = Finite(system, at + ".Probability", burst.Probability, 1f);
            burst.Count = Curve(system, at + ".Count", burst.Count, 30f);
        }

        shape.Radius = NonNegative(system, "Shape.Radius", shape.Radius, 1f);
        // The range is left alone because ShapeSample clamps the angle when it uses it.
        shape.Angle = Finite(system, "Shape.Angle", shape.Angle, 25f);
        if (!float.IsFinite(shape.BoxSize.X) || !float.IsFinite(shape.BoxSize.Y) || !float.IsFinite(shape.BoxSize.Z))
        {
            system.Warn($"has Shape.BoxSize {shape.BoxSize}, which is not finite; (1, 1, 1) is used");
            shape.BoxSize = Vector3.One;
        }

        system.ColorOverLifetime.Color = Colour(system, "ColorOverLifetime.Color", system.ColorOverLifetime.Color);
        system.ColorBySpeed.Color = Colour(system, "ColorBySpeed.Color", system.ColorBySpeed.Color);
        // Equal or reversed ends pass, as CurrentColor handles both.
        var range = system.ColorBySpeed.Range;
        if (!float.IsFinite(range.X) || !float.IsFinite(range.Y))
        {
            system.Warn($"has ColorBySpeed.Range {range}, which is not finite; (0, 1) is used");
            system.ColorBySpeed.Range = new Vector2(0f, 1f);
        }

        system.SizeOverLifetime.Size = Curve(system, "SizeOverLifetime.Size", system.SizeOverLifetime.Size, 1f);
    }

    private static float Finite(ParticleSystem system, string field, float value, float fallback)
    {
        if (float.IsFinite(value))
        {
            return value;
        }

        system.Warn($"has {field} {value}, which is not a finite number; {fallback} is used");
        return fallback;
    }

    private static float NonNegative(ParticleSystem system, string field, float value, float fallback = 0f)
    {
        // The finite test also rejects positive infinity, which the comparison alone would let
        // through.
        if (float.IsFinite(value) && value >= 0f)
        {
            return value;
        }

        system.Warn($"has {field} {value}, which is not a finite number of at least 0; {fallback} is used");
        return fallback;
    }

    private static float Positive(ParticleSystem system, string field, float value, float fallback)
    {
        // The limit equals ParticleSystem.MinimumDuration, so a repaired duration is never below
        // the floor used there.
        if (float.IsFinite(value) && value >= 0.01f)
        {
            return value;
        }

        system.Warn($"has {field} {value}, which is not a finite time of at least 0.01 s; {fallback} is used");
        return fallback;
    }

    private static MinMaxCurve Curve(ParticleSystem system, string field, MinMaxCurve? value, float fallback)
    {
        if (value is not null && value.IsFinite())
        {
            return value;
        }

        system.Warn($"has {field} {(value is null ? "missing" : "with a value that is not a finite number")}; {fallback} is used");
        // Builds a new curve at each call, so two repaired fields never share one object and
        // editing one leaves the other alone.
        return new MinMaxCurve(fallback);
    }

    private static MinMaxGradient Colour(ParticleSystem system, string field, MinMaxGradient? value)
    {
        if (value is not null && value.IsFinite())
        {
            return value;
        }

        // Reached for null as well as for non-finite values, so the message has to tell the two
        // apart.
        system.Warn($"has {field} {(value is null ? "missing" : "with a colour that is not finite")}; white is used");
        return new MinMaxGradient(Color.White);
    }
}
