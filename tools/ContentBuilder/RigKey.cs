namespace Embervale.ContentBuilder;

/// <summary>A key of a generated track: a time in seconds and an angle in degrees (or a height, for moves).</summary>
public readonly record struct RigKey(float Time, float Value);
