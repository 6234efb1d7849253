namespace Embervale.Engine.Animation;

/// <summary>
/// One key of a curve: a time in seconds, the value there, and the slopes (value per second) arriving at and
/// leaving the key, used by cubic curves.
/// </summary>
public readonly record struct Keyframe<T>(float Time, T Value, T InTangent = default, T OutTangent = default)
    where T : struct;
