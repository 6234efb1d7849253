using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Embervale.Engine.Graphics;

/// <summary>Keeps Raylib's own console chatter to warnings and errors, set once before its first use.</summary>
internal static class RaylibLog
{
    private static bool _set;

    public static void Quiet()
    {
        if (!_set)
        {
            _set = true;
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }
}
