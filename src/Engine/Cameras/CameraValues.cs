using System.Numerics;

namespace Embervale.Engine.Cameras;

/// <summary>The camera stages' check on values they are handed: a value that is not finite is refused with a warning.</summary>
internal static class CameraValues
{
    public static bool Accept(float value, string what)
    {
        if (float.IsFinite(value))
        {
            return true;
        }

        EngineLog.Warning($"{what} {value} refused: not a finite value.");
        return false;
    }

    public static bool Accept(Vector3 value, string what)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))
        {
            return true;
        }

        EngineLog.Warning($"{what} {value} refused: not a finite value.");
        return false;
    }

    /// <summary>A normalised screen coordinate; 0..1 covers the screen, values beyond it are allowed (off-screen framing).</summary>
    public static bool AcceptScreen(float value, string what) => Accept(value, what);
}
