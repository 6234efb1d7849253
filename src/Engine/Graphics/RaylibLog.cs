using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Embervale.Engine.Graphics;

/// <summary>
/// Keeps Raylib's own console chatter to warnings and errors, set once before its first use. The level is the
/// native library's, one per process, so the once is per process too.
/// </summary>
internal static class RaylibLog
{
    private static readonly Lazy<bool> Quieted = new(() =>
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        return true;
    });

    public static void Quiet() => _ = Quieted.Value;
}
