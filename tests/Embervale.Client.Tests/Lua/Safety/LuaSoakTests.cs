using LuaManager;
using Xunit.Abstractions;
using HostFixture = Embervale.Client.Tests.LuaBridge.LuaFixture;

namespace Embervale.Client.Tests.Lua.Safety;

/// <summary>
/// A bounded soak: a script allocates and drops values and calls the host every frame for a few thousand frames;
/// once warmed up, the state's memory (after a full collection) and the host objects Lua holds stay flat.
/// </summary>
[Trait("Category", "Soak")]
public sealed class LuaSoakTests(ITestOutputHelper output)
{
    private const int WarmUpFrames = 300;
    private const int SampleEvery = 300;
    private const int Samples = 8;
    private const int CollectEvery = 30;

    private const string Workload = """
        local manager = LuaManager.LuaManager.Instance
        manager:AddUpdate(function(dt)
          local batch = {}
          for i = 1, 150 do
            local list = Engine.StringList()
            list:Add(tostring(i))
            list:Add(string.rep("k", i % 40) .. Engine.Time.FrameCount)
            batch[i] = { list = list, size = list.Count, text = list[1], at = Engine.Time.FrameCount }
          end
          local seq = Engine.Sequence(function() coroutine.yield() end)
          local made = seq.IsFinished
          WORK = (WORK or 0) + #batch
          if Engine.Time.FrameCount % 100 == 0 then error("a failing frame") end
        end)
        """;

    [Fact]
    public void TheStateStaysFlatWhileAScriptAllocatesAndCallsTheHostEveryFrame()
    {
        using var lua = new HostFixture();
        lua.Run(Workload);
        var samples = new List<(long Memory, int Objects)>();

        Run(lua, WarmUpFrames);
        for (var sample = 0; sample < Samples; sample++)
        {
            Run(lua, SampleEvery);
            samples.Add(Measure(lua.Env));
        }

        output.WriteLine(string.Join("\n", samples.Select(s => $"{s.Memory} bytes, {s.Objects} host objects")));
        Assert.Equal((long)(WarmUpFrames + (Samples * SampleEvery)) * 150, lua.Env.GetGlobal("WORK"));
        var baseline = samples[0].Memory;
        Assert.All(samples, s => Assert.InRange(s.Memory, baseline * 0.95, baseline * 1.05));
        Assert.All(samples, s => Assert.InRange(s.Objects, 0, samples[0].Objects + 8));
        Assert.Equal((WarmUpFrames + (Samples * SampleEvery)) / 100, lua.Errors.Count(e => e.Message.Contains("a failing frame")));
        Assert.Equal(lua.Errors.Count, lua.Errors.Count(e => e.Message.Contains("a failing frame")));
    }

    // Host wrappers the script dropped give their Lua values back once the host's collector ran; a game collects
    // steadily, a test process only when its other tests happen to allocate, so the soak collects at a steady pace
    // (what Lua keeps for values waiting on it would otherwise follow the other tests' load). The dropped wrappers
    // are young, so collecting the young generations finds them; a full collection here would stop every other
    // test of the process ninety times over a heap that holds all their worlds.
    private static void Run(HostFixture lua, int frames)
    {
        for (var done = 0; done < frames; done += CollectEvery)
        {
            lua.Engine.StepFrames(CollectEvery);
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
            GC.WaitForPendingFinalizers();
        }
    }

    // The steady part of the state: what a full collection keeps, once the host let go of dropped wrappers.
    private static (long Memory, int Objects) Measure(LuaEnv env)
    {
        env.FullGarbageCollect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.Tick();
        env.FullGarbageCollect();
        env.Tick();
        return (env.Guard.MemoryUsed, env.Bridge.LiveObjectCount);
    }
}
