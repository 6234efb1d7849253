/*
 * Checks how actions that a Lua module registers in Init are reached by engine messages, through
 * listener components attached to the same scene object. Add prepares a behaviour for the shared
 * Module script, whose callbacks append to the Lua global HITS, and Hits joins that log into one
 * string. Most tests keep the object inactive until its behaviours are configured, because
 * activation is what creates the script table and runs Init.
 */
using Embervale.Engine;
using LuaManager;

namespace Embervale.Client.Tests.LuaBridge;

public sealed class LuaListenerTests
{
    /// <summary>
    /// Init copies self.tag, which comes from luaStrings, into a local, so each entry names its
    /// behaviour, as in "a:Update" or "a:Click:e".
    /// </summary>
    private const string Module = """
        HITS = {}
        Listener = { new = function(m) return setmetatable({}, { __index = m }) end }
        function Listener:Init()
          local tag = self.tag
          self.com:RegisterAction('Update', function() HITS[#HITS + 1] = tag .. ':Update' end)
          self.com:RegisterActionWithOneArg('OnPointerClick', function(e) HITS[#HITS + 1] = tag .. ':Click:' .. tostring(e) end)
          self.com:RegisterAction('Awake', function() end)
        end
        """;

    /// <summary>
    /// Call it while obj is inactive: on an active object the component would wake before
    /// moduleName and luaStrings are set.
    /// </summary>
    private static LuaBehaviour Add(SceneObject obj, string tag)
    {
        var b = obj.AddComponent<LuaBehaviour>();
        b.moduleName = "Listener";
        b.luaStrings = [new LuaString { name = "tag", value = tag }];
        return b;
    }

    private static string Hits(LuaFixture lua)
    {
        lua.Run("HITS_TEXT = table.concat(HITS, ',')");
        return (string)lua.Env.GetGlobal("HITS_TEXT")!;
    }

    [Fact]
    public void BehavioursOfOneObjectShareOneListenerPerKindAndAreCalledInRegistrationOrder()
    {
        using var lua = new LuaFixture();
        lua.Run(Module);
        var obj = new SceneObject("Shared");
        obj.SetActive(false);
        Add(obj, "a");
        Add(obj, "b");
        obj.SetActive(true);
        Assert.Single(obj.GetComponents<OnPointerListener>());
        Assert.Single(obj.GetComponents<UpdateListener>());
        Assert.Equal(2, obj.GetComponent<OnPointerListener>()!.behaviours.Count);
        // Two behaviours register three names each, yet only two listeners exist: the kinds are
        // shared and 'Awake' attaches none.
        Assert.Equal(2, obj.Components.OfType<LuaBehaviourMessageListener>().Count());
        obj.GetComponent<OnPointerListener>()!.OnPointerClick("e");
        Assert.Equal("a:Click:e,b:Click:e", Hits(lua));
    }

    [Fact]
    public void TheUIEventSystemReachesScriptsThroughThePointerListenerWithTheEventRecord()
    {
        using var lua = new LuaFixture();
        lua.Run(Module);
        var obj = new SceneObject("Button");
        obj.SetActive(false);
        Add(obj, "a");
        obj.SetActive(true);
        var data = new Embervale.Engine.UI.PointerEventData(null!) { Position = new System.Numerics.Vector2(3, 4) };
        // The click goes in through the handler interface, the way the UI event system delivers
        // it.
        Embervale.Engine.UI.IPointerClickHandler handler = obj.GetComponent<OnPointerListener>()!;
        lua.Run("HITS = {}");
        handler.OnPointerClick(data);
        Assert.StartsWith("a:Click:", (string)lua.Eval("HITS[1]")!);
        // The same event record is given to Lua as the global E, where its position must read as 3
        // + 4 = 7.
        lua.Env.Bridge.PushAny(lua.Env.State.Handle, data);
        lua.Env.State.SetGlobal("E");
        Assert.Equal(7.0, lua.Eval("E.Position.x + E.Position.y"));
    }

    [Fact]
    public void UpdateWaitsForTheBehavioursOwnFirstFrame()
    {
        using var lua = new LuaFixture();
        lua.Run(Module);
        var obj = new SceneObject("Late");
        obj.SetActive(false);
        var first = Add(obj, "a");
        obj.SetActive(true);
        lua.Engine.Step();
        var second = obj.AddComponent<LuaBehaviour>();
        second.moduleName = "Listener";
        second.luaStrings = [new LuaString { name = "tag", value = "b" }];
        // The object is already active, so the table is created by hand once the fields are set.
        // Init then registers b's Update, which gives the listener something to hold back.
        second.CreateSelfTable();
        obj.GetComponent<UpdateListener>()!.WaitStartedCallLua("Update");
        Assert.False(second.hasStarted);
        // One entry comes from the stepped frame and one from the direct call. The direct call
        // skips b, whose hasStarted is still false.
        Assert.Equal("a:Update,a:Update", Hits(lua));
        Assert.True(first.hasStarted);
    }

    [Fact]
    public void ADisabledBehaviourGetsNothingWhileTheOthersStillDo()
    {
        using var lua = new LuaFixture();
        lua.Run(Module);
        var obj = new SceneObject("Disabled");
        obj.SetActive(false);
        var a = Add(obj, "a");
        Add(obj, "b");
        obj.SetActive(true);
        // Both behaviours get their first frame here, so the later silence of a comes from being
        // disabled and not from waiting to start.
        lua.Engine.Step();
        a.Enabled = false;
        lua.Run("HITS = {}");
        lua.Engine.Step();
        Assert.Equal("b:Update", Hits(lua));
    }

    [Fact]
    public void LifeCycleNamesAndUnknownNamesAttachNoListener()
    {
        using var lua = new LuaFixture();
        lua.Run("Quiet = { new = function(m) return {} end }");
        var obj = new SceneObject("Quiet");
        obj.SetActive(false);
        var b = obj.AddComponent<LuaBehaviour>();
        b.moduleName = "Quiet";
        obj.SetActive(true);
        b.RegisterAction("Awake", () => { });
        b.RegisterAction("Whatever", () => { });
        b.RegisterActionWithOneArg("OnTriggerEnter", _ => { });
        // Three names are registered but one listener results: only OnTriggerEnter maps to a
        // listener kind.
        Assert.Equal([typeof(OnTriggerListener)], obj.Components.OfType<LuaBehaviourMessageListener>().Select(l => l.GetType()));
    }
}
