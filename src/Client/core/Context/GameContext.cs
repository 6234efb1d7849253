using Audio;
using Embervale.Engine;
using LuaManager;
using Managers;

namespace Embervale.Client.Core;

/// <summary>
/// The client's replaceable seams for one game: what the managers reach for start-up notices, the login window,
/// the scripts, the content steps, the relauncher, telephony, Lua chunks, pool and sound content and log
/// reports. One context belongs to one engine runtime (a runtime system, made with defaults on first use), so a
/// test that builds its own runtime gets its own context and sets only the seams it needs.
/// </summary>
public sealed class GameContext
{
    /// <summary>The context of the current runtime.</summary>
    public static GameContext Current => EngineRuntime.Require("The game").GetOrAddSystem<GameContext>();

    /// <summary>The context of <paramref name="runtime"/>, made on first use.</summary>
    public static GameContext Of(EngineRuntime runtime) => runtime.GetOrAddSystem<GameContext>();

    public IAppControl AppControl { get; set; } = new RecordingAppControl();

    public IStartupUi StartupUi { get; set; } = new RecordingStartupUi();

    public ILoginUi LoginUi { get; set; } = new RecordingLoginUi();

    public IScriptManagers ScriptManagers { get; set; } = new RecordingScriptManagers();

    public ITelephony Telephony { get; set; } = new NoTelephony();

    /// <summary>The content steps of the lifecycle (the patch manager's).</summary>
    public IStartupContent StartupContent { get; set; } = new PatchManagerContent();

    /// <summary>The managers of other subsystems the lifecycle calls, each installed by its own manager.</summary>
    public LifecycleHooks LifecycleHooks { get; set; } = InstalledManagers.Hooks();

    public IProcessRelauncher Relauncher { get; set; } = new DesktopRelauncher();

    /// <summary>The scene a restart loads again (the first scene of the build).</summary>
    public string StartSceneName { get; set; } = "Start";

    /// <summary>Where the Lua manager reads its chunks; null until content or a test provides them.</summary>
    public ILuaChunkSource? LuaChunkSource { get; set; }

    public ILuaContentErrorReporter LuaContentErrors { get; set; } = new LoggingContentErrorReporter();

    public ILuaHostServices LuaHostServices { get; set; } = new DefaultLuaHostServices();

    public IPoolContent PoolContent { get; set; } = new AddressablePoolContent();

    public ISoundClipSource SoundClips { get; set; } = new ResourceManagerSoundClips();

    public ILogReportSender LogReportSender { get; set; } = new HttpLogReportSender();

    public IPlatformProperties PlatformProperties { get; set; } = new DesktopPlatformProperties();
}
