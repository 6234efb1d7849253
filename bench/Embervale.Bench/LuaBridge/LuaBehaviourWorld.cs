using Embervale.Client.Core;
using Embervale.Engine;
using LuaManager;
using Host = LuaManager.LuaManager;

namespace Embervale.Bench.LuaBridge;

/// <summary>
/// A headless engine with the Lua host and <c>count</c> scene objects whose Lua behaviour updates a counter each
/// frame; the same update closures are also kept in the Lua table <c>UPDATES</c>, for a pure-Lua loop over them.
/// </summary>
internal sealed class LuaBehaviourWorld : IDisposable
{
    private const string Module = """
        UPDATES = {}
        Mover = {}
        function Mover.new(module) return setmetatable({}, { __index = module }) end
        function Mover:Init()
          self.frames = 0
          local function update() self.frames = self.frames + 1 end
          UPDATES[#UPDATES + 1] = update
          self.com:RegisterAction("Update", update)
        end
        """;

    private readonly int _loop;

    public LuaBehaviourWorld(int count)
    {
        Host = HeadlessHost.Start();
        var context = GameContext.Of(Host.Runtime);
        context.LuaChunkSource = new DictionaryLuaChunkSource();
        context.LuaContentErrors = new LoggingContentErrorReporter();
        context.LuaHostServices = new DefaultLuaHostServices();
        Manager = new SceneObject("Managers").AddComponent<Host>();
        Manager.Init();
        Env.DoString(Module, "Mover");
        for (var i = 0; i < count; i++)
        {
            // Awake runs when the object turns active, so the module is named while it is not.
            var obj = new SceneObject("b" + i);
            obj.SetActive(false);
            obj.AddComponent<LuaBehaviour>().moduleName = "Mover";
            obj.SetActive(true);
        }

        Host.Step();
        if (CountUpdates() != count)
        {
            throw new InvalidOperationException($"{CountUpdates()} of {count} Lua behaviours registered their update.");
        }

        Env.DoString("function RUN_UPDATES() local u = UPDATES for i = 1, #u do u[i]() end end", "loop");
        Env.State.GetGlobal("RUN_UPDATES");
        _loop = Env.State.Ref(KeraLua.LuaRegistry.Index);
    }

    public HeadlessHost Host { get; }

    private long CountUpdates()
    {
        Env.DoString("UPDATE_COUNT = #UPDATES", "count");
        return Env.GetGlobal("UPDATE_COUNT") is long n ? n : -1;
    }

    public Host Manager { get; }

    public LuaEnv Env => Manager.luaEnv!;

    /// <summary>One engine frame: every behaviour's update reached through the host.</summary>
    public void Frame() => Host.Runtime.Step(1f / 60f);

    /// <summary>The same closures called by one Lua loop: the floor a host dispatch is measured against.</summary>
    public void PureLuaLoop()
    {
        Env.State.RawGetInteger(KeraLua.LuaRegistry.Index, _loop);
        if (!LuaManager.Interop.LuaInterop.ProtectedCall(Env.State, 0, 0, out var error))
        {
            throw new InvalidOperationException(error);
        }
    }

    public void Dispose() => Host.Dispose();
}
