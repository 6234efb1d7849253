using System.Collections;
using Common;
using Embervale.Client.Core;
using Embervale.Engine;
using Managers;

namespace LuaManager;

/// <summary>
/// Owns the one Lua state the game's scripts run in: creates it, fetches every chunk from the text bundles,
/// requires them ("Main" first), starts the scripts' <c>app</c>, drives their per-frame subscribers, runs the
/// housekeeping and the pending-table sweep on the scaled clock, and tears the state down on restart.
/// </summary>
public sealed partial class LuaManager : MonoSingletonBase<LuaManager>
{
    public const string CodeBundleAddress = "LuaFilesContainer";
    public const string MainChunk = "Main";
    public const string ProtoChunk = "protoAll";

    // The runtime the manager was made in: its game context holds the chunk source, the content error reporter
    // and the host services (GameContext.LuaChunkSource, LuaContentErrors, LuaHostServices).
    private readonly EngineRuntime? _runtime = EngineRuntime.Current;

    /// <summary>Address of the object template instantiated once the scripts are loaded (content configuration).</summary>
    public string luaMonoScript = string.Empty;

    [NonSerializedState] public LuaEnv? luaEnv;
    [NonSerializedState] internal Dictionary<string, byte[]> luaScripts = new(StringComparer.Ordinal);
    [NonSerializedState] internal Dictionary<LuaBehaviour, GCTable> pendingGCLuaTables = new();
    [NonSerializedState] internal List<GCTable> pendingRemoveList = new();
    [NonSerializedState] internal float lastGCTime;
    public float GCInterval = 1.0f;
    public float GCLuaTableInterval = 5.0f;
    [NonSerializedState] internal int tickGCLuaTable;
    [NonSerializedState] internal Action<float>? onUpdate;
    [NonSerializedState] internal Action<float>? onLateUpdate;
    [NonSerializedState] internal SceneObject? luaMonoPrefab;

    // The order in which chunk names were first added (requires follow it).
    private readonly List<string> _chunkOrder = new();

    // Between the start and the end of a Preload (a stopped one is forgotten by the next Init or Cleanup).
    private bool _preloading;

    /// <summary>The content error that stopped the last <see cref="Preload"/>, or null when it started the scripts.</summary>
    internal LuaScriptError? LastContentError { get; private set; }

    /// <summary>Whether the last <see cref="Preload"/> ran to the end with the scripts started.</summary>
    internal bool ScriptsStarted { get; private set; }

    /// <summary>Where the Lua errors of this manager's states go: logged, then told to the listeners.</summary>
    internal LuaErrors Errors { get; } = new();

    private GameContext Context => GameContext.Of(_runtime ?? EngineRuntime.Require("The Lua manager"));

    // ---- state -----------------------------------------------------------------------------------------------

    /// <summary>Creates a fresh Lua state with the built-in modules and <see cref="LuaLoader"/> as its chunk loader.</summary>
    public void Init()
    {
        _preloading = false;
        DisposeState();
        luaEnv = LuaEnv.Create(name => LuaLoader(ref name), errors: Errors, limits: _runtime?.GetOrAddSystem<LuaLimits>());
        // The statistics overlay shows the memory and the host references of whichever state runs.
        _runtime?.GetOrAddSystem<DiagnosticsSeams>().LuaMemory ??= new LuaStateMemoryProbe(() => luaEnv);
        lastGCTime = Time.GameTime;
        tickGCLuaTable = 0;
        Embervale.Client.Core.GameContext.Current.ScriptManagers = new LuaScriptManagers();
        if (_runtime is not null)
        {
            ScriptUrlOpener.Install(_runtime).IsScriptRunning = () => luaEnv is { IsRunning: true };
        }
    }

    /// <summary>The bytes stored under exactly <paramref name="moduleName"/>, or null.</summary>
    internal byte[]? LuaLoader(ref string moduleName) => luaScripts.GetValueOrDefault(moduleName);

    /// <summary>The schema chunk, while the chunks are still held.</summary>
    public byte[]? LoadProtoPB() => luaScripts.GetValueOrDefault(ProtoChunk);

    public void DoString(string source) => luaEnv?.DoString(source, "chunk");

    internal LuaTable? GetScriptTable(string moduleName) => luaEnv?.GetGlobalTable(moduleName);

    /// <summary>A new instance table of a module: <c>Module.new(Module)</c>'s first result when it is a table.</summary>
    public LuaTable? CreateScriptEnvironment(string moduleName)
    {
        if (string.IsNullOrEmpty(moduleName) || GetScriptTable(moduleName) is not { } module)
        {
            return null;
        }

        try
        {
            if (module.TypeOf("new") != "function" || !module.TryCallMethod("new", moduleName + ".new", out var results))
            {
                return null;
            }

            var instance = results.Length > 0 ? results[0] as LuaTable : null;
            foreach (var other in results.Skip(instance is null ? 0 : 1))
            {
                (other as IDisposable)?.Dispose();
            }

            return instance;
        }
        finally
        {
            module.Dispose();
        }
    }

    // ---- per-frame subscribers -------------------------------------------------------------------------------

    public void AddUpdate(Action<float> callback) => onUpdate += callback;

    public void RemoveUpdate(Action<float> callback) => onUpdate -= callback;

    public void AddLateUpdate(Action<float> callback) => onLateUpdate += callback;

    public void RemoveLateUpdate(Action<float> callback) => onLateUpdate -= callback;

    protected override void Update()
    {
        if (luaEnv is null)
        {
            return;
        }

        Notify(onUpdate, Time.DeltaTime);
        if (Time.GameTime - lastGCTime > GCInterval)
        {
            luaEnv.Tick();
            lastGCTime = Time.GameTime;
            tickGCLuaTable++;
            if (tickGCLuaTable >= SweepEvery)
            {
                GCLuaTable(false);
                tickGCLuaTable = 0;
            }
        }
    }

    protected override void LateUpdate()
    {
        if (luaEnv is not null)
        {
            Notify(onLateUpdate, Time.DeltaTime);
        }
    }

    private int SweepEvery => Math.Max(1, (int)MathF.Round(GCLuaTableInterval / GCInterval));

    // One failing subscriber never keeps the others (or the frame) from running; walking them allocates nothing.
    private void Notify(Action<float>? subscribers, float delta)
    {
        if (subscribers is null)
        {
            return;
        }

        foreach (var subscriber in Delegate.EnumerateInvocationList(subscribers))
        {
            try
            {
                subscriber(delta);
            }
            catch (Exception failure)
            {
                Errors.Report("frame subscriber", failure.GetType().Name + ": " + failure.Message);
            }
        }
    }

    // ---- pending tables --------------------------------------------------------------------------------------

    public void ForceLuaGC()
    {
        luaEnv?.Tick();
        GCLuaTable(false);
    }

    public void AddPendingGCTable(LuaBehaviour behaviour) =>
        pendingGCLuaTables[behaviour] = new GCTable(behaviour, behaviour.LuaSelfTable, behaviour.luaActions);

    public void RemovePendingGCTable(LuaBehaviour behaviour) => pendingGCLuaTables.Remove(behaviour);

    /// <summary>Releases the tables of recorded behaviours that were destroyed (all of them when forced).</summary>
    internal void GCLuaTable(bool force)
    {
        foreach (var record in pendingGCLuaTables.Values)
        {
            if (force || record.source.IsDestroyed)
            {
                pendingRemoveList.Add(record);
            }
        }
        foreach (var record in pendingRemoveList)
        {
            pendingGCLuaTables.Remove(record.source);
            record.actions.Clear();
            record.table?.Dispose();
        }
        pendingRemoveList.Clear();
    }

    // ---- preload ---------------------------------------------------------------------------------------------

    /// <summary>Fetches, requires and starts the scripts with the data variant of the login answer.</summary>
    public IEnumerator Preload(Network.JsonResponseLogin? loginData) => Preload(loginData?.DataVariant);

    /// <summary>
    /// Fetches, requires and starts the scripts; <paramref name="dataVariant"/> is the login data's <c>DataVariant</c>.
    /// A script that calls it while it is starting the scripts is refused: whatever waited on that second run
    /// would wait on a run that starts the scripts again, which wait on a third, for ever.
    /// </summary>
    public IEnumerator Preload(string? dataVariant)
    {
        if (_preloading && luaEnv is { IsRunning: true })
        {
            throw new InvalidOperationException("LuaManager.Preload is starting the scripts: a script cannot run or wait on it again, that wait would never end.");
        }
        return PreloadSteps(dataVariant);
    }

    private IEnumerator PreloadSteps(string? dataVariant)
    {
        _preloading = true;
        try
        {
            LastContentError = null;
            ScriptsStarted = false;
            if (luaEnv is null)
            {
                ContentError("LuaManager", "Preload ran before Init: there is no Lua state.");
                yield break;
            }
            var source = Context.LuaChunkSource;
            if (source is null)
            {
                ContentError("LuaManager", "No chunk source is installed (GameContext.LuaChunkSource).");
                yield break;
            }

            var code = source.Load(CodeBundleAddress);
            yield return code;
            if (!TakeChunks(code, replace: false))
            {
                yield break;
            }
            var defaults = source.Load(string.Format(Settings.LuaDataPath, Settings.DefaultData));
            yield return defaults;
            if (!TakeChunks(defaults, replace: false))
            {
                yield break;
            }
            if (!string.IsNullOrEmpty(dataVariant) && dataVariant != Settings.DefaultData)
            {
                var variant = source.Load(string.Format(Settings.LuaDataPath, dataVariant));
                yield return variant;
                if (variant.Succeeded)
                {
                    TakeChunks(variant, replace: true);
                }
                else
                {
                    LogUtil.Instance.ErrorFormat("Loading variant data bundle [{0}] failed", dataVariant);
                }
            }

            if (!RequireChunk(MainChunk))
            {
                yield break;
            }
            Forget(MainChunk);
            yield return null;
            foreach (var name in _chunkOrder.ToList())
            {
                if (name == ProtoChunk || !luaScripts.ContainsKey(name))
                {
                    continue;
                }
                if (!RequireChunk(name))
                {
                    yield break;
                }
            }
            luaScripts.Clear();
            _chunkOrder.Clear();
            yield return StartScripts();
        }
        finally
        {
            _preloading = false;
        }
    }

    private bool TakeChunks(LuaChunkLoad load, bool replace)
    {
        if (!load.Succeeded)
        {
            ContentError(load.Address, load.Error ?? "the text bundle failed to load");
            return false;
        }
        try
        {
            foreach (var chunk in load.Chunks)
            {
                if (luaScripts.ContainsKey(chunk.Name))
                {
                    if (!replace)
                    {
                        ContentError(chunk.Name, $"The chunk \"{chunk.Name}\" of \"{load.Address}\" is already present in an earlier bundle.");
                        return false;
                    }
                }
                else
                {
                    _chunkOrder.Add(chunk.Name);
                }
                luaScripts[chunk.Name] = chunk.Bytes;
            }
            return true;
        }
        finally
        {
            load.Release();
        }
    }

    private void Forget(string name)
    {
        luaScripts.Remove(name);
        _chunkOrder.Remove(name);
    }

    private bool RequireChunk(string name)
    {
        if (luaEnv is null)
        {
            ContentError(name, "The Lua state is gone.");
            return false;
        }
        if (luaEnv.Require(name, out var error))
        {
            return true;
        }

        ContentError(name, error ?? "(no message)");
        return false;
    }

    private IEnumerator StartScripts()
    {
        if (!string.IsNullOrEmpty(luaMonoScript))
        {
            var load = Context.LuaHostServices.InstantiateMonoScript(luaMonoScript);
            yield return load;
            luaMonoPrefab = load.Instance;
            if (luaMonoPrefab is not null)
            {
                SceneObject.DontDestroyOnLoad(luaMonoPrefab);
            }
        }
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;

        using var app = luaEnv?.GetGlobalTable("app");
        if (app is null)
        {
            ContentError("app", "The scripts define no global table 'app'.");
            yield break;
        }
        if (!CallApp(app, "Enter", out _))
        {
            yield break;
        }

        if (!CallApp(app, "CO_Preload", out var results))
        {
            yield break;
        }

        var preload = AsSequence(results.Length > 0 ? results[0] : null);
        if (preload is not null)
        {
            yield return preload;
        }

        if (preload is LuaSequence { Error: { } failure })
        {
            ContentError("app.CO_Preload", failure);
            yield break;
        }
        ScriptsStarted = true;
    }

    private bool CallApp(LuaTable app, string function, out object?[] results)
    {
        results = [];
        if (app.TypeOf(function) != "function")
        {
            ContentError("app." + function, $"app.{function} is not a function.");
            return false;
        }
        if (app.TryCallMethod(function, "app." + function, out results, out var error))
        {
            return true;
        }

        Context.LuaContentErrors.ReportContentError(error ?? new LuaScriptError("app." + function, "the call failed"));
        LastContentError = error;
        return false;
    }

    private IEnumerator? AsSequence(object? value) => value switch
    {
        IEnumerator routine => routine,
        Sequence sequence => Wait(sequence),
        LuaFunctionHandle function => new LuaSequence(function) { Label = "app.CO_Preload" },
        _ => null,
    };

    private static IEnumerator Wait(Sequence sequence)
    {
        yield return sequence;
    }

    private void ContentError(string module, string message)
    {
        var error = new LuaScriptError(module, message);
        LastContentError = error;
        Errors.Report(module, message);
        Context.LuaContentErrors.ReportContentError(error);
    }

    // ---- tear-down -------------------------------------------------------------------------------------------

    /// <summary>Empties the chunks, then tears the state down.</summary>
    public IEnumerator Cleanup()
    {
        _preloading = false;
        luaScripts.Clear();
        _chunkOrder.Clear();
        yield return TearDown();
    }

    private IEnumerator TearDown()
    {
        if (luaEnv?.GetGlobalTable("app") is { } app)
        {
            using (app)
            {
                if (app.TypeOf("Exit") == "function")
                {
                    app.TryCallMethod("Exit", "app.Exit", out _);
                }
            }
        }
        Context.LuaHostServices.StopCoroutineHelperSequences();
        onUpdate = null;
        onLateUpdate = null;
        if (luaMonoPrefab is not null)
        {
            Context.LuaHostServices.ReleaseInstance(luaMonoPrefab);
            luaMonoPrefab = null;
        }
        GCLuaTable(true);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        luaEnv?.Tick();
        luaEnv?.FullGarbageCollect();
        luaEnv?.Tick();
        luaEnv?.FullGarbageCollect();
        GC.Collect();
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        luaEnv?.DoString("print('Prepare to dispose')", "chunk");
        DisposeState();
    }

    private void DisposeState()
    {
        if (luaEnv is null)
        {
            return;
        }

        luaEnv.Dispose();
        luaEnv = null;
        ScriptsStarted = false;
        var context = Embervale.Client.Core.GameContext.Current;
        if (context.ScriptManagers is LuaScriptManagers)
        {
            context.ScriptManagers = new NullScriptManagers();
        }
    }

    protected override void OnSingletonDestroy() => DisposeState();
}
