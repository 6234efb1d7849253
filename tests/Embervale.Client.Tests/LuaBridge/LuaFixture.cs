using Embervale.Client.Core;
using Embervale.Engine;
using LuaManager;
using Host = LuaManager.LuaManager;

namespace Embervale.Client.Tests.LuaBridge;

/// <summary>
/// A headless engine of its own with the Lua host on a managers object, in-memory chunks and recorded errors; the
/// seams are set on this runtime's game context only.
/// </summary>
internal sealed class LuaFixture : IDisposable
{
    public LuaFixture(bool init = true)
    {
        Engine = HeadlessHost.Start();
        try
        {
            var context = GameContext.Of(Engine.Runtime);
            context.LuaChunkSource = Chunks;
            context.LuaContentErrors = Reporter;
            context.LuaHostServices = Services;
            Managers = new SceneObject("Managers");
            Manager = Managers.AddComponent<Host>();
            Manager.Errors.Reported += Errors.Add;
            EngineLog.MessageReceived += Log;
            if (init)
            {
                Manager.Init();
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public HeadlessHost Engine { get; }

    public SceneObject Managers { get; } = null!;

    public Host Manager { get; } = null!;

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
        var run = Engine.StartSequence(Manager.Preload(variant));
        Engine.StepUntil(() => run.IsDone, maxFrames);
    }

    public void Run(string source)
    {
        var before = Errors.Count;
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
        EngineLog.MessageReceived -= Log;
        try
        {
            if (Manager?.luaEnv is not null)
            {
                var cleanup = Engine.StartSequence(Manager.Cleanup());
                Engine.StepUntil(() => cleanup.IsDone, 100);
            }
        }
        finally
        {
            Engine.Dispose();
        }
    }
}
