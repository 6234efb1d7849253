namespace Embervale.Engine.Animation;

/// <summary>
/// Refuses times, speeds and weights that are not finite numbers: one warning, and nothing changes. The owner is
/// described only when something is refused, so the check costs nothing on the per-frame path.
/// </summary>
public static class AnimationGuard
{
    /// <summary>True when <paramref name="value"/> is finite; otherwise logs which value of which component was refused.</summary>
    public static bool Finite(float value, string what, Component owner) => float.IsFinite(value) || Refuse(value, what, owner);

    public static bool Finite(double value, string what, Component owner) => double.IsFinite(value) || Refuse(value, what, owner);

    private static bool Refuse(double value, string what, Component owner)
    {
        var name = owner.IsDestroyed ? "(destroyed)" : owner.Name;
        EngineLog.Warning($"{owner.GetType().Name} on \"{name}\": {what} {value} is not a finite number and was ignored.");
        return false;
    }
}
