using Embervale.Engine;

namespace LuaManager;

/// <summary>
/// The desktop link opener of a runtime with a Lua host: links the host opens go through as before, but while a
/// script is running it may hand only <see cref="LuaLimits.OpenerCallsPerSecond"/> links a second (real time) to
/// the desktop; more are refused with one warning a second, so a script cannot flood the desktop with windows.
/// </summary>
public sealed class ScriptUrlOpener : IUrlOpener
{
    private readonly EngineRuntime _runtime;
    private double _windowStart = double.NegativeInfinity;
    private int _opened;
    private int _refused;

    private ScriptUrlOpener(EngineRuntime runtime, IUrlOpener inner)
    {
        _runtime = runtime;
        Inner = inner;
    }

    /// <summary>The opener links go to once allowed.</summary>
    public IUrlOpener Inner { get; }

    /// <summary>Whether a script is on the stack now (set by the Lua host that owns the state).</summary>
    public Func<bool> IsScriptRunning { get; set; } = static () => false;

    /// <summary>Links refused so far.</summary>
    public int RefusedCount { get; private set; }

    /// <summary>Puts the limit in front of the runtime's opener once and returns it.</summary>
    public static ScriptUrlOpener Install(EngineRuntime runtime)
    {
        var services = runtime.GetOrAddSystem<ApplicationServices>();
        if (services.UrlOpener is ScriptUrlOpener installed)
        {
            return installed;
        }
        var limit = new ScriptUrlOpener(runtime, services.UrlOpener);
        services.UrlOpener = limit;
        return limit;
    }

    public bool Open(Uri uri)
    {
        if (!IsScriptRunning() || TakeTurn())
        {
            return Inner.Open(uri);
        }
        RefusedCount++;
        if (_refused++ == 0)
        {
            EngineLog.Warning($"Scripts asked for more than {PerSecond} links a second on the desktop; refusing \"{uri.Scheme}://{uri.Host}\" and the rest of this second.");
        }
        return false;
    }

    private int PerSecond => Math.Max(0, _runtime.GetOrAddSystem<LuaLimits>().OpenerCallsPerSecond);

    private bool TakeTurn()
    {
        var now = _runtime.Time.RealtimeSinceStartupAsDouble;
        if (now - _windowStart >= 1.0)
        {
            _windowStart = now;
            _opened = 0;
            _refused = 0;
        }
        if (_opened >= PerSecond)
        {
            return false;
        }
        _opened++;
        return true;
    }
}
