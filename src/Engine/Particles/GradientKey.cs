namespace Embervale.Engine.Particles;

/// <summary>One key of a <see cref="Gradient"/>: the colour (alpha included) at a time from 0 to 1.</summary>
public readonly record struct GradientKey(float Time, Color Color);
