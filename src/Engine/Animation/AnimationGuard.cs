namespace Embervale.Engine.Animation;

/// <summary>Refuses times, speeds and weights that are not finite numbers: one warning, and nothing changes.</summary>
public static class AnimationGuard
{
    /// <summary>True when <paramref name="value"/> is finite; otherwise logs which value of what was refused.</summary>
    public static bool Finite(float value, string what, string owner)
    {
        if (float.IsFinite(value))
        {
            return true;
        }

        EngineLog.Warning($"{owner}: {what} {value} is not a finite number and was ignored.");
        return false;
    }

    public static bool Finite(double value, string what, string owner)
    {
        if (double.IsFinite(value))
        {
            return true;
        }

        EngineLog.Warning($"{owner}: {what} {value} is not a finite number and was ignored.");
        return false;
    }
}
