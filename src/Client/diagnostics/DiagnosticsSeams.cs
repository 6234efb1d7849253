using Common;
using LuaManager;

namespace Managers;

/// <summary>
/// What the run-time statistics reach outside themselves, per runtime: the analytics sender, the game state,
/// the scripts' common analytics fields, the build settings, the memory figures and the Lua layer's numbers.
/// The defaults reach the game's own managers; hosts and tests set their own.
/// </summary>
public sealed class DiagnosticsSeams
{
    /// <summary>Where "debug_stats" goes; nothing is sent while none is set.</summary>
    public IAnalyticsEventSender? Analytics { get; set; }

    /// <summary>Whether the game is still on its splash (no statistics then); true while there is no game manager.</summary>
    public Func<bool> IsSplash { get; set; } = () => GameManager.InstanceOrNull is not { } game || game.GameState == GameState.Splash;

    public Func<IDictionary<string, object?>?> CommonFields { get; set; } = () => LuaHelper.Instance.GetBICommonData();

    public Func<APKSetting?> BuildSettings { get; set; } = () => PatchManager.Instance.ApkSetting ?? APKSetting.GetInstance();

    public IMemoryStatistics Memory { get; set; } = new ProcessMemoryStatistics();

    /// <summary>The Lua layer's memory and live references; the leak tracker shows nothing of Lua while none is set.</summary>
    public ILuaMemoryProbe? LuaMemory { get; set; }
}
