/*
 * Checks how a LuaBehaviour ties a scene object to a Lua module and passes life cycle steps,
 * messages and values to it. Binding takes a self table from the module's new, fills in the
 * component's named fields and calls Init, where the module registers its callbacks through
 * self.com. The tests keep the object inactive while they set it up, then either activate it or
 * call CreateSelfTable to bind early. Results are read from Lua globals or from LuaSelfTable.
 */
using Embervale.Engine;
using LuaManager;

namespace Embervale.Client.Tests.LuaBridge;

public sealed class LuaBehaviourTests
{
    // A module whose instances record every callback in the global CALLS.
    private const string Probe = """
        CALLS = {}
        Probe = {}
        function Probe.new(module) return setmetatable({}, { __index = module }) end
        function Probe:Init()
          local com = self.com
          CALLS[#CALLS + 1] = 'Init'
          for _, name in ipairs({ 'Awake', 'OnEnable', 'Start', 'OnDisable', 'OnDestroy' }) do
            com:RegisterAction(name, function() CALLS[#CALLS + 1] = name end)
          end
        end
        """;

    /// <summary>
    /// The module name is set only after AddComponent, so the object must be inactive here;
    /// otherwise the component could wake without a name and stay unbound.
    /// </summary>
    private static LuaBehaviour Add(SceneObject obj, string module)
    {
        var behaviour = obj.AddComponent<LuaBehaviour>();
        behaviour.moduleName = module;
        return behaviour;
    }

    /// <summary>
    /// Joins the record inside Lua so that one string crosses to the host. Probe must have run
    /// first, since it creates CALLS.
    /// </summary>
    private static string Calls(LuaFixture lua)
    {
        lua.Run("CALLS_TEXT = table.concat(CALLS, ',')");
        return (string)lua.Env.GetGlobal("CALLS_TEXT")!;
    }

    [Fact]
    public void LifeCycleStepsReachTheRegisteredCallbacksInOrder()
    {
        using var lua = new LuaFixture();
        lua.Run(Probe);
        var obj = new SceneObject("Window");
        obj.SetActive(false);
        var behaviour = Add(obj, "Probe");
        obj.SetActive(true);
        // Activation brings Init, Awake and OnEnable; Start waits for this step.
        lua.Engine.Step();
        obj.SetActive(false);
        // Destroy is deferred, so the step after it is needed before OnDestroy can be recorded.
        EngineObject.Destroy(obj);
        lua.Engine.Step();
        Assert.Equal("Init,Awake,OnEnable,Start,OnDisable,OnDestroy", Calls(lua));
        Assert.Null(behaviour.LuaSelfTable);
        Assert.False(behaviour.LuaSelfTableInitialized);
    }

    [Fact]
    public void FieldValuesEnterTheTableInListOrderWithTheirLuaForms()
    {
        using var lua = new LuaFixture();
        lua.Run("Plain = { new = function(m) return {} end }");
        var obj = new SceneObject("Fields");
        obj.SetActive(false);
        var b = Add(obj, "Plain");
        var texture = new Embervale.Engine.Graphics.Texture2D(2, 2);
        var sprites = new[] { new Embervale.Engine.Graphics.Sprite(texture, name: "s0"), new Embervale.Engine.Graphics.Sprite(texture, name: "s1") };
        // The name "same" is used again in the string list, which is entered later and so wins.
        // The entry with the empty name must be left out of the table.
        b.luaNumbers = [new LuaNumber { name = "same", value = 1 }, new LuaNumber { name = "three", value = 3 }, new LuaNumber { name = "", value = 9 }];
        b.luaStrings = [new LuaString { name = "same", value = "text wins" }];
        b.luaColors = [new LuaColor { name = "tint", value = new Color(1, 0.5f, 0, 1) }];
        b.luaSpriteArrays = [new LuaSpriteArray { name = "icons", value = sprites }];
        b.luaGameObjects = [new LuaGameObject { name = "missing", value = null! }];
        b.luaBooleans = [new LuaBoolean { name = "flag", value = true }];
        b.CreateSelfTable();
        var t = b.LuaSelfTable!;
        // Puts the self table on the Lua stack, from where SetGlobal takes it as T, so that the
        // checks below can be written in Lua.
        lua.Env.Bridge.PushAny(lua.Env.State.Handle, t);
        lua.Env.State.SetGlobal("T");
        Assert.Equal("text wins", lua.Eval("T.same"));
        // Number fields arrive as Lua floats even when whole: 3 becomes 3.0.
        Assert.Equal("float", lua.Eval("math.type(T.three)"));
        Assert.Equal(3.0, lua.Eval("T.three"));
        Assert.Equal(true, lua.Eval("T[''] == nil"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), lua.Eval("T.tint"));
        Assert.Equal("userdata", lua.Eval("type(T.tint)"));
        // The array is indexed from 0 like the host's own, and its length is the host's count. A
        // plain Lua table with slots 0 and 1 would report a length of 1.
        Assert.Equal(true, lua.Eval("T.icons[0] ~= nil and T.icons[1] ~= nil and T.icons[2] == nil and #T.icons == 2"));
        Assert.Equal(true, lua.Eval("rawequal(T.com, T.com) and T.com.moduleName == 'Plain'"));
        Assert.Equal(true, lua.Eval("T.missing == nil and T.flag == true"));
    }

    [Fact]
    public void AdapterArraysHoldBoundChildTablesWithEmptySlotsAndChildrenBindBeforeTheParentsInit()
    {
        using var lua = new LuaFixture();
        lua.Run("""
            Child = { new = function(m) return { kind = 'child' } end }
            Parent = { new = function(m) return setmetatable({}, { __index = m }) end }
            function Parent:Init() SEEN = self.kids[0].kind .. ',' .. tostring(self.kids[1]) .. ',' .. self.kids[2].kind .. ',' .. self.one.kind end
            """);
        var root = new SceneObject("Root");
        root.SetActive(false);
        var parent = Add(root, "Parent");
        LuaBehaviour MakeChild(string name)
        {
            var child = new SceneObject(name);
            // The child is placed under the inactive root before it gets its component, so it does
            // not wake before the parent's fields are set.
            child.Transform.SetParent(root.Transform);
            return Add(child, "Child");
        }
        LuaBehaviour first = MakeChild("a"), third = MakeChild("c"), single = MakeChild("d");
        // The null in the middle must keep its place: index 1 reads as nil and the third child
        // stays at index 2.
        parent.luaBehaviourAdapterArray = [new LuaBehaviourAdapterArray { name = "kids", value = [first, null!, third] }];
        parent.luaBehaviourAdapters = [new LuaBehaviourAdapter { name = "one", value = single }];
        // Parent's Init reads the kind field of each child, which works only if the children's
        // tables are bound by then, whatever order the objects wake in.
        root.SetActive(true);
        Assert.Equal("child,nil,child,child", lua.Env.GetGlobal("SEEN"));
        Assert.True(first.LuaSelfTableInitialized);
    }

    [Fact]
    public void ATableBoundBeforeCreationIsSweptWhenTheObjectDiesUncreated()
    {
        using var lua = new LuaFixture();
        lua.Run(Probe);
        var obj = new SceneObject("Inactive");
        obj.SetActive(false);
        var b = Add(obj, "Probe");
        b.CreateSelfTable();
        // The table is held in a local so that its release can still be checked after the
        // behaviour is gone.
        var table = b.LuaSelfTable!;
        Assert.True(lua.Manager.pendingGCLuaTables.ContainsKey(b));
        EngineObject.DestroyImmediate(obj);
        // The object dies without ever having been active, so the release of its table falls to
        // this sweep of the pending list.
        lua.Manager.GCLuaTable(false);
        Assert.Empty(lua.Manager.pendingGCLuaTables);
        Assert.True(table.IsReleased);
        Assert.Empty(b.luaActions);
    }

    [Fact]
    public void ATableBoundBeforeCreationLeavesThePendingListWhenCreated()
    {
        using var lua = new LuaFixture();
        lua.Run(Probe);
        var obj = new SceneObject("Later");
        obj.SetActive(false);
        var b = Add(obj, "Probe");
        b.CreateSelfTable();
        obj.SetActive(true);
        // Activation takes the table over from the pending list. The single Init in the record
        // shows that it was not bound a second time.
        Assert.Empty(lua.Manager.pendingGCLuaTables);
        Assert.Equal("Init,Awake,OnEnable", Calls(lua));
    }

    [Fact]
    public void ReloadDoesNothingOnABoundBehaviourAndRebindsAfterFreeLua()
    {
        using var lua = new LuaFixture();
        lua.Run(Probe);
        var obj = new SceneObject("Pooled");
        obj.SetActive(false);
        var b = Add(obj, "Probe");
        obj.SetActive(true);
        lua.Engine.Step();
        var before = b.LuaSelfTable!;
        // A bound behaviour keeps its table, and the record below shows no callbacks from this
        // call.
        b.Reload();
        Assert.Same(before, b.LuaSelfTable);
        b.FreeLua();
        Assert.True(before.IsReleased);
        b.Reload();
        Assert.NotNull(b.LuaSelfTable);
        // The first four entries come from activation and the step, and OnDestroy from FreeLua,
        // which sends no OnDisable. The second Reload then replays Init through Start at once,
        // without another engine step.
        Assert.Equal("Init,Awake,OnEnable,Start,OnDestroy,Init,Awake,OnEnable,Start", Calls(lua));
    }

    [Fact]
    public void QuittingSuppressesOnDisableAndOnDestroy()
    {
        using var lua = new LuaFixture();
        lua.Run(Probe);
        var obj = new SceneObject("Quit");
        obj.SetActive(false);
        Add(obj, "Probe");
        obj.SetActive(true);
        lua.Engine.Step();
        // The quit request has to come before the object is destroyed; from then on neither
        // OnDisable nor OnDestroy reaches the script.
        lua.Engine.Runtime.RequestQuit();
        EngineObject.DestroyImmediate(obj);
        Assert.Equal("Init,Awake,OnEnable,Start", Calls(lua));
    }

    [Fact]
    public void CallsOnlyReachCallbacksOfTheMatchingArgumentCount()
    {
        using var lua = new LuaFixture();
        lua.Run("""
            Counter = { new = function(m) return setmetatable({}, { __index = m }) end }
            UPDATES, ONE = 0, nil
            function Counter:Init()
              self.com:RegisterActionWithOneArg('Update', function(v) UPDATES = UPDATES + 1 end)
              self.com:RegisterActionWithOneArg('Hit', function(v) ONE = v end)
            end
            """);
        var obj = new SceneObject("Args");
        obj.SetActive(false);
        var b = Add(obj, "Counter");
        obj.SetActive(true);
        // Frames call Update without arguments, so the callback registered with one argument does
        // not run and UPDATES stays 0, even though the registration did add an UpdateListener.
        lua.Engine.StepFrames(3);
        // Calls with no argument and with two pass the one-argument callback by, so ONE is still
        // nil until the call with exactly one.
        b.CallMonoBindLuaFunction("Hit");
        b.CallMonoBindLuaFunction("Hit", 1, 2);
        Assert.Null(lua.Env.GetGlobal("ONE"));
        b.CallMonoBindLuaFunction("Hit", "yes");
        Assert.Equal("yes", lua.Env.GetGlobal("ONE"));
        Assert.Equal(0L, lua.Env.GetGlobal("UPDATES"));
        Assert.NotNull(obj.GetComponent<UpdateListener>());
    }

    // Every way a behaviour reaches a callback, failing: the report names module and message, and the failure's
    // text carries the arguments, so both the label and the values must have crossed.
    [Theory]
    [InlineData("lua", 0, "Faulty.Update", "broke nil nil")]
    [InlineData("lua", 1, "Faulty.Hit", "broke 7 nil")]
    [InlineData("lua", 2, "Faulty.Pair", "broke 7 eight")]
    [InlineData("invoke", 1, "Faulty.Invoke", "broke ping")]
    [InlineData("host", 0, "Faulty.Update", "host broke")]
    [InlineData("host", 2, "Faulty.Pair", "host broke 7 eight")]
    public void AFailingCallbackIsReportedUnderItsModuleAndMessage(string kind, int arguments, string label, string text)
    {
        using var lua = new LuaFixture();
        // Each callback hands on just the arguments it was given, and tostring shows the absent
        // ones as nil: Hit with 7 gives "broke 7 nil".
        lua.Run("""
            Faulty = { new = function(m) return setmetatable({}, { __index = m }) end }
            local function broke(a, b) error('broke ' .. tostring(a) .. ' ' .. tostring(b)) end
            function Faulty:Init()
              if HOST then return end
              self.com:RegisterAction('Update', function() broke() end)
              self.com:RegisterActionWithOneArg('Hit', function(a) broke(a) end)
              self.com:RegisterActionWithTwoArg('Pair', function(a, b) broke(a, b) end)
            end
            function Faulty:Invoke(message) error('broke ' .. message) end
            """);
        // HOST must be set before activation, because Init reads it. When true, Init registers
        // nothing and the test adds C# callbacks under the same names.
        lua.Run(kind == "host" ? "HOST = true" : "HOST = false");
        var obj = new SceneObject("Faulty");
        obj.SetActive(false);
        var b = Add(obj, "Faulty");
        obj.SetActive(true);
        if (kind == "host")
        {
            b.RegisterAction("Update", () => throw new InvalidOperationException("host broke"));
            b.RegisterActionWithTwoArg("Pair", (x, y) => throw new InvalidOperationException($"host broke {x} {y}"));
        }

        // The invoke case is matched first whatever its argument count; otherwise its count of 1
        // would send it to Hit.
        switch (kind, arguments)
        {
            case ("invoke", _):
                b.SendLuaMessage("ping");
                break;
            case (_, 0):
                b.CallMonoBindLuaFunction("Update");
                break;
            case (_, 1):
                b.CallMonoBindLuaFunction("Hit", 7L);
                break;
            default:
                b.CallMonoBindLuaFunction("Pair", 7L, "eight");
                break;
        }

        var error = Assert.Single(lua.Errors);
        Assert.Equal(label, error.Module);
        Assert.Contains(text, error.Message);
        // A failed callback must leave the state able to run further chunks.
        Assert.True(lua.Env.DoString("STILL = 1"));
    }

    [Fact]
    public void ProxyCallLuaBindsSelfAndSendLuaMessageReachesInvoke()
    {
        using var lua = new LuaFixture();
        lua.Run("""
            Talker = { new = function(m) return setmetatable({}, { __index = m }) end }
            function Talker:Say(text) self.said = text end
            function Talker:Invoke(message) self.got = message end
            """);
        var obj = new SceneObject("Talker");
        obj.SetActive(false);
        var b = Add(obj, "Talker");
        obj.SetActive(true);
        // The text is a Lua call made on the self table: Say('hello') runs with self bound, so the
        // value ends up in its said field.
        b.ProxyCallLua("Say('hello')");
        b.SendLuaMessage("ping");
        b.SetValue("extra", 5);
        Assert.Equal("hello", b.LuaSelfTable!.Get("said"));
        Assert.Equal("ping", b.LuaSelfTable.Get("got"));
        // The int 5 comes back as a long, since Lua integers have 64 bits.
        Assert.Equal(5L, b.LuaSelfTable.Get("extra"));
        Assert.NotNull(b.luaInvokeFunc);
    }

    [Fact]
    public void AnEmptyModuleNameOrAModuleWithoutNewLeavesTheBehaviourUnbound()
    {
        using var lua = new LuaFixture();
        lua.Run("NoNew = {}");
        var obj = new SceneObject("Unbound");
        obj.SetActive(false);
        var empty = Add(obj, "");
        // A module without new cannot supply a self table, so this behaviour stays as unbound as
        // the one with the empty name.
        var noNew = Add(obj, "NoNew");
        obj.SetActive(true);
        Assert.False(empty.LuaSelfTableInitialized);
        Assert.False(noNew.LuaSelfTableInitialized);
        Assert.False(empty.hasAwaked);
        // A call on an unbound behaviour must pass quietly; the test fails if it throws.
        noNew.CallMonoBindLuaFunction("Anything");
    }

    [Fact]
    public void NamedFieldsAreSetFromTemplateJson()
    {
        using var lua = new LuaFixture();
        // The component type is registered before the template is read, so that its type name in
        // the JSON can be resolved.
        Embervale.Engine.Templates.ComponentRegistry.Register(typeof(LuaBehaviour));
        lua.Run("Plain = { new = function(m) return {} end }");
        // The reference to id 1 names the template's own root, so after Instantiate the field must
        // hold the new object. The root is inactive, which leaves the binding to the explicit
        // CreateSelfTable.
        var template = Embervale.Engine.Templates.Template.FromJson("""
            { "id": 1, "name": "Root", "active": false, "components": [ { "type": "LuaManager.LuaBehaviour", "id": 2,
              "fields": { "moduleName": "Plain", "luaNumbers": [ { "name": "speed", "value": 3 } ],
                          "luaGameObjects": [ { "name": "self", "value": { "ref": 1 } } ] } } ] }
            """, "test");
        var obj = template.Instantiate();
        var b = obj.GetComponent<LuaBehaviour>()!;
        b.CreateSelfTable();
        Assert.Equal(3.0, b.LuaSelfTable!.Get("speed"));
        Assert.Same(obj, b.LuaSelfTable.Get("self"));
    }
}
