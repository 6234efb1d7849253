using System.Numerics;
using Embervale.Client.Core;
using Embervale.Client.Tests.Network;
using Embervale.Engine;
using Gameplay.Common.ObjectMapper;
using Managers;

namespace Embervale.Client.Tests.Pools;

/// <summary>A headless engine with the pool manager on a managers object and in-memory template bundles.</summary>
internal sealed class PoolFixture : IDisposable
{
    public PoolFixture()
    {
        Engine = HeadlessHost.Start();
        Log = new LogCapture();
        try
        {
            GameObjectMapper.Clear();
            GameContext.Of(Engine.Runtime).PoolContent = Content;
            Managers = new SceneObject("Managers");
            Pools = Managers.AddComponent<PoolManager>();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public HeadlessHost Engine { get; }

    public SceneObject Managers { get; } = null!;

    public PoolManager Pools { get; } = null!;

    public FakePoolContent Content { get; } = new();

    public LogCapture Log { get; }

    /// <summary>Starts a Lua state on the managers object and runs <paramref name="source"/> in it (the scripts' globals).</summary>
    public LuaManager.LuaManager Lua(string source)
    {
        var lua = Managers.GetComponent<LuaManager.LuaManager>() ?? Managers.AddComponent<LuaManager.LuaManager>();
        if (lua.luaEnv is null)
        {
            lua.Init();
        }

        Assert.True(lua.luaEnv!.DoString(source, "config"), "the Lua chunk failed: " + string.Join("\n", Log.Texts));
        return lua;
    }

    /// <summary>Runs the pool preload to its end.</summary>
    public void Preload()
    {
        var run = Engine.StartSequence(Pools.Preload());
        Engine.StepUntil(() => run.IsDone, 100);
        Assert.Null(run.Error);
    }

    public SceneObject Take(string name, out int index) =>
        Pools.GetInstantiatedPoolAsset(name, Vector3.Zero, null, false, out index) ?? throw new InvalidOperationException("no object from pool " + name);

    /// <summary>Moves real time to <paramref name="seconds"/> after start-up and runs one frame there.</summary>
    public void At(double seconds)
    {
        Engine.AdvanceRealTime(seconds - Time.RealtimeSinceStartupAsDouble - 0.001);
        Engine.Step(0.001f);
    }

    public void Dispose()
    {
        try
        {
            Log.Dispose();
            Managers?.GetComponent<LuaManager.LuaManager>()?.luaEnv?.Dispose();
            GameObjectMapper.Clear();
        }
        finally
        {
            Engine.Dispose();
        }
    }
}
