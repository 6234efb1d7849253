using System.Numerics;

namespace Gameplay;

/// <summary>
/// The check that keeps NaN and infinite numbers from the scripts out of positions, tweens, bodies and effect
/// transforms: a refused call logs one warning naming the operation and changes nothing.
/// </summary>
internal static class ScriptNumbers
{
    public static bool Refused(string operation, float a) => !float.IsFinite(a) && Warn(operation);

    public static bool Refused(string operation, float a, float b) => !(float.IsFinite(a) && float.IsFinite(b)) && Warn(operation);

    public static bool Refused(string operation, float a, float b, float c) =>
        !(float.IsFinite(a) && float.IsFinite(b) && float.IsFinite(c)) && Warn(operation);

    public static bool Refused(string operation, float a, float b, float c, float d) =>
        !(float.IsFinite(a) && float.IsFinite(b) && float.IsFinite(c) && float.IsFinite(d)) && Warn(operation);

    public static bool Refused(string operation, Vector3 v) => Refused(operation, v.X, v.Y, v.Z);

    public static bool Refused(string operation, Vector3 v, float a) => Refused(operation, v.X, v.Y, v.Z, a);

    public static bool Refused(string operation, Vector3 v, float a, float b) =>
        Refused(operation, v.X, v.Y, v.Z, a) || Refused(operation, b);

    private static bool Warn(string operation)
    {
        LogUtil.Instance.Warning(operation + " refused: a number is NaN or infinite; nothing was changed. Check the script's arithmetic.");
        return true;
    }
}
