using Embervale.Engine;
using LuaManager;
using Host = LuaManager.LuaManager;

namespace Embervale.Client.Tests.LuaBridge;

/// <summary>A headless engine with the Lua host on a managers object, in-memory chunks and recorded errors.</summary>
internal sealed class LuaFixture : IDisposable
{
    public LuaFixture(bool init = true)
    {
        Engine = HeadlessHost.Start();
        Managers = new SceneObject("Managers");
        Manager = Managers.AddComponent<Host>();
        Host.ChunkSource = Chunks;
        Host.ContentErrors = Reporter;
        Host.HostServices = Services;
        LuaErrors.Reported += Errors.Add;
        EngineLog.MessageReceived += Log;
        if (init)
            Manager.Init();
    }

    public HeadlessHost Engine { get; }

    public SceneObject Managers { get; }

    public Host Manager { get; }

    public DictionaryLuaChunkSource Chunks { get; } = new();

    public LoggingContentErrorReporter Reporter { get; } = new();

    public DefaultLuaHostServices Services { get; } = new();

    public List<LuaScriptError> Errors { get; } = new();

    /// <summary>Every engine log message while the fixture lives.</summary>
    public List<string> Logged { get; } = new();

    private void Log(string message, string stackTrace, LogKind kind) => Logged.Add(message);

    public LuaEnv Env => Manager.luaEnv ?? throw new InvalidOperationException("no Lua state");

    /// <summary>Adds a code chunk to the code container.</summary>
    public LuaFixture Code(string name, string source)
    {
        Chunks.Add(Host.CodeBundleAddress, name, source);
        return this;
    }

    public LuaFixture Data(string variant, string name, string source)
    {
        Chunks.Add("DistrictData/" + variant, name, source);
        return this;
    }

    /// <summary>Runs Preload to its end (or a content error).</summary>
    public void Preload(string? variant = null, int maxFrames = 1000)
    {
        Chunks.AddEmpty(Host.CodeBundleAddress).AddEmpty("DistrictData/default");
        Sequence run = Engine.StartSequence(Manager.Preload(variant));
        Engine.StepUntil(() => run.IsDone, maxFrames);
    }

    public void Run(string source)
    {
        int before = Errors.Count;
        Assert.True(Env.DoString(source), string.Join("\n", Errors.Skip(before)));
    }

    /// <summary>Evaluates a Lua expression and gives its host form.</summary>
    public object? Eval(string expression)
    {
        Run("__result = (" + expression + ")");
        return Env.GetGlobal("__result");
    }

    /// <summary>Runs a chunk expected to fail and gives the Lua error message.</summary>
    public string Fails(string source)
    {
        Run($$"""
            local ok, err = pcall(function() {{source}} end)
            __failed = not ok
            __message = tostring(err)
            """);
        Assert.Equal(true, Env.GetGlobal("__failed"));
        return (string)Env.GetGlobal("__message")!;
    }

    public void Dispose()
    {
        LuaErrors.Reported -= Errors.Add;
        EngineLog.MessageReceived -= Log;
        if (Manager.luaEnv is not null)
        {
            Sequence cleanup = Engine.StartSequence(Manager.Cleanup());
            Engine.StepUntil(() => cleanup.IsDone, 100);
        }
        Host.ChunkSource = null;
        Host.ContentErrors = new LoggingContentErrorReporter();
        Host.HostServices = new DefaultLuaHostServices();
        Engine.Dispose();
    }
}
