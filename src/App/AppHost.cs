using Embervale.Client.Core;
using Embervale.Engine;
using Embervale.Engine.Audio;
using Embervale.Engine.Graphics;
using Embervale.Engine.Input;
using Embervale.Engine.Templates;
using Embervale.Engine.UI;

namespace Embervale.App;

/// <summary>
/// Boots the engine for the desktop program: the runtime first (everything after it is that runtime's: data
/// folder, persistent settings, logs, the game context, a window or the headless backend, audio, the start
/// scene); then runs the frame loop and saves the last frame on request. The host owns what it built and takes
/// it down on dispose, so several hosts may run one after another in one process.
/// </summary>
public sealed class AppHost : IDisposable
{
    private readonly TextWriter _output;
    private readonly Action<GameContext>? _configureGame;
    private RotatingFileLogSink? _fileLog;
    private ConsoleLogSink? _consoleLog;
    private GameServices? _services;
    private bool _disposed;

    /// <param name="options">The command line.</param>
    /// <param name="output">Where the program's own messages go.</param>
    /// <param name="configureGame">
    /// Sets seams of the game context once it exists and before the game's services and start scene use it
    /// (tests point the login address, the content steps or the scripts at their own).
    /// </param>
    public AppHost(AppOptions options, TextWriter output, Action<GameContext>? configureGame = null)
    {
        Options = options;
        _output = output;
        _configureGame = configureGame;
    }

    public AppOptions Options { get; }

    /// <summary>How long a relaunched program waits for the process it was relaunched from to end.</summary>
    public TimeSpan PreviousProcessTimeout { get; init; } = TimeSpan.FromSeconds(15);

    public EngineRuntime? Runtime { get; private set; }

    /// <summary>The game context of <see cref="Runtime"/>: the client's seams for this run.</summary>
    public GameContext? Context { get; private set; }

    public IGraphicsBackend? Backend { get; private set; }

    public FrameRenderer? Renderer { get; private set; }

    /// <summary>Set under <see cref="AppOptions.QuitWhenReady"/> once a frame of the lobby was drawn.</summary>
    public bool LobbyDrawn { get; private set; }

    /// <summary>Parses the arguments, starts, runs and shuts down; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            error.WriteLine(ex.Message);
            error.WriteLine(AppOptions.Usage);
            return ExitCodes.BadArguments;
        }

        if (options.Help)
        {
            output.WriteLine(AppOptions.Usage);
            return ExitCodes.Ok;
        }

        if (options.LuaScript is { } script)
        {
            return LuaScriptRunner.Run(script, options.DataDir, output, error);
        }

        using var host = new AppHost(options, output);
        try
        {
            host.Start();
        }
        catch (GraphicsUnavailableException ex)
        {
            error.WriteLine("Embervale could not open its window: " + ex.Message);
            return ExitCodes.NoWindow;
        }
        catch (StartupException ex)
        {
            error.WriteLine("Embervale could not start: " + ex.Message);
            return ExitCodes.StartupFailed;
        }

        var frames = host.RunLoop();
        output.WriteLine($"Embervale ran {frames} frames.");
        if (options.QuitWhenReady && !host.LobbyDrawn)
        {
            error.WriteLine($"Embervale could not start: the lobby was not drawn ({frames} frames run, at most {StartWatch.ReadyBound.TotalSeconds:F0} s waited); see the log in the data folder.");
            return ExitCodes.StartupFailed;
        }

        if (options.ScreenshotPath is { } path)
        {
            host.SaveScreenshot(path);
        }

        return ExitCodes.Ok;
    }

    /// <summary>Boots everything up to the loaded start scene.</summary>
    public void Start()
    {
        if (Runtime is not null)
        {
            throw new InvalidOperationException("The host has started already.");
        }

        // The runtime comes first: the data folder, the settings, the game context and every facade used below
        // belong to it, and it is current for this thread from here on.
        var runtime = EngineRuntime.Create();
        Runtime = runtime;

        // This thread runs nothing but the game until the host is disposed, so awaits anywhere in game code,
        // even outside a frame, come back to it.
        runtime.MainThread.InstallOnCurrentThread();
        var data = ConfigurePlatform(runtime);
        WaitForPreviousProcess();
        Context = GameContext.Of(runtime);
        _configureGame?.Invoke(Context);
        _services = GameServices.Prepare(Options, data, Context);
        Time.TargetFrameRate = 60;
        Backend = Options.Headless
            ? new HeadlessBackend(Options.WindowWidth, Options.WindowHeight)
            : RaylibBackend.Open(Options.WindowWidth, Options.WindowHeight, "Embervale");
        EngineLog.Info($"Graphics: {Backend.Name} backend, {Backend.ScreenWidth}x{Backend.ScreenHeight}.");
        AudioDevice.PreferSilent = Options.Headless;
        _ = AudioDevice.Backend; // chosen (and logged) at start-up rather than at the first sound
        Renderer = FrameRenderer.Install(runtime, Backend);
        UIRenderSources.Register(UISystem.Current);
        if (Backend.HasWindow)
        {
            Input.Current.Source = new RaylibInputSource();
            runtime.AddSystem(new WindowFocusSignal(WindowFocusSignal.ReadRaylibWindow));
        }

        AssetResolvers.Add(BuiltInAssetResolver.Instance);
        if (Options.BattleSeed is { } seed)
        {
            runtime.AddSystem(new BattleOnStart(seed));
        }

        LoadStartScene();
    }

    /// <summary>Runs frames until the budget of <see cref="AppOptions.Frames"/> is used, the window closes or the game quits.</summary>
    public int RunLoop()
    {
        var runtime = Runtime ?? throw new InvalidOperationException("Start the host before running it.");
        var backend = Backend!;
        var loop = new GameLoop(runtime);
        var watch = new StartWatch(loop, backend, unpacedStart: Options.StartScene == Context!.StartSceneName, Options.QuitWhenReady);
        loop.ShouldStop = watch.ShouldStop;
        var frames = loop.Run(Options.Frames);
        LobbyDrawn = watch.LobbyDrawn;
        return frames;
    }

    /// <summary>Saves the last frame as PNG; false (with a message) when the backend has no pixels or the file cannot be written.</summary>
    public bool SaveScreenshot(string path)
    {
        if (Backend?.ReadPixels() is not { } frame)
        {
            _output.WriteLine($"Screenshot skipped: the {Backend?.Name ?? "missing"} backend draws no pixels (run with a window to get {path}).");
            return false;
        }

        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, frame.EncodePng());
            _output.WriteLine($"Screenshot saved to {full} ({frame.Width}x{frame.Height}).");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _output.WriteLine($"Screenshot could not be saved to {path}: {ex.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // A normal end is a quit: managers see the application quitting rather than being torn down one by one.
        if (Runtime is { QuitRequested: false } runtime)
        {
            runtime.RequestQuit();
        }

        Runtime?.Dispose();
        _services?.Dispose();
        Backend?.Dispose();
        AudioDevice.Shutdown();
        AssetResolvers.Remove(BuiltInAssetResolver.Instance);
        if (_consoleLog is not null)
        {
            EngineLog.RemoveSink(_consoleLog);
        }

        if (_fileLog is not null)
        {
            EngineLog.RemoveSink(_fileLog);
            _fileLog.Dispose();
        }
    }

    /// <summary>
    /// Points the runtime's platform services at the data folder (the command line's, or the default one),
    /// starts the logs there and loads the persistent settings, which are written back between frames and when
    /// the runtime closes.
    /// </summary>
    private string ConfigurePlatform(EngineRuntime runtime)
    {
        string data;
        try
        {
            if (Options.DataDir is { } dir)
            {
                Application.DataPath = dir;
            }

            data = Application.DataPath;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new StartupException($"the data folder \"{Options.DataDir}\" cannot be used ({ex.Message}); pass a writable --data-dir.", ex);
        }

        StartLogs(data);
        PersistentSettings.Load(data);
        runtime.AddSystem(new PersistentSettingsFlusher());
        return data;
    }

    // A relaunched game waits for the one it replaces: until that one has quit it still holds its data folder's
    // files and, in a LOCAL build, the embedded server's port, which this one would otherwise find, use and lose.
    private void WaitForPreviousProcess()
    {
        if (Options.WaitForPid is not { } pid)
        {
            return;
        }

        EngineLog.Info($"Waiting for the previous process {pid} to quit.");
        if (PreviousProcess.WaitForExit(pid, PreviousProcessTimeout))
        {
            EngineLog.Info($"The previous process {pid} has quit.");
        }
        else
        {
            EngineLog.Warning($"The previous process {pid} did not quit within {PreviousProcessTimeout.TotalSeconds:0.#} s; starting anyway.");
        }
    }

    private void StartLogs(string data)
    {
        _consoleLog = new ConsoleLogSink();
        EngineLog.AddSink(_consoleLog);
        _fileLog = new RotatingFileLogSink(Path.Combine(data, "logs"));
        EngineLog.AddSink(_fileLog);
    }

    private void LoadStartScene()
    {
        try
        {
            SceneManager.LoadScene(Options.StartScene);
        }
        catch (TemplateException ex)
        {
            throw new StartupException($"the start scene \"{Options.StartScene}\" could not be loaded: {ex.Message}", ex);
        }
        catch (FileNotFoundException ex)
        {
            throw new StartupException($"the start scene \"{Options.StartScene}\" is missing from {BuiltInResources.Root}: {ex.Message}", ex);
        }
    }
}
