using Audio;
using Embervale.Client.Content;
using Embervale.Client.Network;
using Embervale.Contracts.Configuration;
using Embervale.Engine;
using LuaManager;
using Managers;

namespace Embervale.Client.Core;

/// <summary>
/// The client's replaceable seams and build values for one game: what the managers reach for start-up notices,
/// the login window, the scripts, the content steps, the relauncher, telephony, Lua chunks, pool and sound
/// content and log reports, and the build's settings and configuration. One context belongs to one engine
/// runtime (a runtime system, made with defaults on first use), so a test that builds its own runtime gets its
/// own context and sets only the seams it needs.
/// </summary>
public sealed class GameContext
{
    private DevelopmentConfig? _buildConfiguration;
    private bool _buildConfigurationRead;
    private APKSetting? _apkSetting;
    private bool _apkSettingRead;
    private GameSettings? _settings;

    /// <summary>The context of the current runtime.</summary>
    public static GameContext Current => EngineRuntime.Require("The game").GetOrAddSystem<GameContext>();

    /// <summary>The context of <paramref name="runtime"/>, made on first use.</summary>
    public static GameContext Of(EngineRuntime runtime) => runtime.GetOrAddSystem<GameContext>();

    /// <summary>The lifecycle's process controls; the game manager installs itself.</summary>
    public IAppControl AppControl { get; set; } = new NullAppControl();

    /// <summary>The start-up component's popup and loading state; the start-up component installs itself.</summary>
    public IStartupUi StartupUi { get; set; } = new NullStartupUi();

    /// <summary>The login window's indicator and notices; the start-up component installs itself.</summary>
    public ILoginUi LoginUi { get; set; } = new NullLoginUi();

    /// <summary>The scripts' manager tables; the Lua manager installs its own once a Lua state exists.</summary>
    public IScriptManagers ScriptManagers { get; set; } = new NullScriptManagers();

    public ITelephony Telephony { get; set; } = new NoTelephony();

    /// <summary>The content steps of the lifecycle (the patch manager's).</summary>
    public IStartupContent StartupContent { get; set; } = new PatchManagerContent();

    /// <summary>The managers of other subsystems the lifecycle calls, each installed by its own manager.</summary>
    public LifecycleHooks LifecycleHooks { get; set; } = InstalledManagers.Hooks();

    public IProcessRelauncher Relauncher { get; set; } = new DesktopRelauncher();

    /// <summary>The scene a restart loads again (the first scene of the build).</summary>
    public string StartSceneName { get; set; } = "Start";

    /// <summary>
    /// A folder of content templates ("content/templates") used before the asset system is installed, so a
    /// development build shows the game's own screens; null in a build that downloads its content.
    /// </summary>
    public string? DevelopmentTemplateFolder { get; set; }

    /// <summary>The content bundle number the login request carries; the patch manager installs its own once its version check ran.</summary>
    public Func<int> LoginBundle { get; set; } = () => 0;

    /// <summary>Where the Lua manager reads its chunks; null until content or a test provides them.</summary>
    public ILuaChunkSource? LuaChunkSource { get; set; }

    public ILuaContentErrorReporter LuaContentErrors { get; set; } = new LoggingContentErrorReporter();

    public ILuaHostServices LuaHostServices { get; set; } = new DefaultLuaHostServices();

    public IPoolContent PoolContent { get; set; } = new AddressablePoolContent();

    public ISoundClipSource SoundClips { get; set; } = new ResourceManagerSoundClips();

    /// <summary>Where error reports of the log output go; the network handler installs itself.</summary>
    public ILogReportSender LogReportSender { get; set; } = new HttpLogReportSender();

    public IPlatformProperties PlatformProperties { get; set; } = new DesktopPlatformProperties();

    /// <summary>Where the device test reads the processor description.</summary>
    public string CpuInfoPath { get; set; } = "/proc/cpuinfo";

    /// <summary>An explicit configuration file (the program's command line); read on first use of <see cref="BuildConfiguration"/>.</summary>
    public string? BuildConfigurationPath { get; set; }

    /// <summary>The build's configuration, read once (null when it cannot be read; the log says why).</summary>
    public DevelopmentConfig? BuildConfiguration
    {
        get
        {
            if (!_buildConfigurationRead)
            {
                _buildConfigurationRead = true;
                _buildConfiguration = Embervale.Client.Core.BuildConfiguration.Load(BuildConfigurationPath);
            }

            return _buildConfiguration;
        }
        set
        {
            _buildConfiguration = value;
            _buildConfigurationRead = true;
        }
    }

    /// <summary>The build settings asset, loaded from the built-in resources on first use; null when it is missing.</summary>
    public APKSetting? ApkSetting
    {
        get
        {
            if (!_apkSettingRead)
            {
                _apkSettingRead = true;
                _apkSetting = APKSetting.LoadBuiltIn();
            }

            return _apkSetting;
        }
        set
        {
            _apkSetting = value;
            _apkSettingRead = true;
        }
    }

    /// <summary>The addresses, keys and device id behind <see cref="global::Settings"/>, filled from the configuration on first use.</summary>
    public GameSettings Settings => _settings ??= GameSettings.FromConfiguration(BuildConfiguration);
}
