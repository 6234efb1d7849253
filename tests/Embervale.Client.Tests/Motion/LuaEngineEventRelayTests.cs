/*
 * Drives physics, mouse and focus events through the engine and checks which of them arrive in a
 * Lua script attached to the target object. The constructor loads the Watcher module, builds the
 * target with a collider and a LuaBehaviour, and then adds the relay. Watcher appends a line of
 * text to the global HITS table for each event, and Hits reads that table back as one
 * comma-separated string. Comparing the whole string checks order and count as well as arrival.
 */
using System.Numerics;
using Common;
using Embervale.Client.Tests.LuaBridge;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.Input;
using Embervale.Engine.Physics;
using LuaManager;
using InputService = Embervale.Engine.Input.Input;

namespace Embervale.Client.Tests.Motion;

/// <summary>Trigger, collider-pointer and focus events of the engine reach the Lua listeners of an object through its relay.</summary>
public sealed class LuaEngineEventRelayTests : IDisposable
{
    /// <summary>
    /// Init registers every callback through self.com, and each callback writes to HITS in the
    /// order it is called. The collider callbacks also record the other object's name, which proves
    /// the argument crosses into Lua.
    /// </summary>
    private const string Module = """
        HITS = {}
        Watcher = { new = function(m) return setmetatable({}, { __index = m }) end }
        function Watcher:Init()
          local add = function(text) HITS[#HITS + 1] = text end
          self.com:RegisterActionWithOneArg('OnTriggerEnter', function(other) add('TriggerEnter:' .. other.SceneObject.Name) end)
          self.com:RegisterActionWithOneArg('OnTriggerExit', function(other) add('TriggerExit:' .. other.SceneObject.Name) end)
          self.com:RegisterAction('OnMouseDown', function() add('Down') end)
          self.com:RegisterAction('OnMouseUp', function() add('Up') end)
          self.com:RegisterAction('OnMouseUpAsButton', function() add('Click') end)
          self.com:RegisterActionWithOneArg('OnApplicationFocus', function(focus) add('Focus:' .. tostring(focus)) end)
        end
        """;

    private readonly LuaFixture _lua = new();
    private readonly SimulatedInput _pointer = new();
    private readonly SceneObject _target;

    public LuaEngineEventRelayTests()
    {
        // Defines Watcher before any behaviour refers to it by name.
        _lua.Run(Module);
        _lua.Engine.Runtime.AddSystem(new InputService(_pointer));
        _pointer.MousePosition = new Vector2(1, 1);
        _target = new SceneObject("Target");
        // The object stays inactive until moduleName is set, so the behaviour does not start
        // without its module.
        _target.SetActive(false);
        _target.Transform.Position = new Vector3(0, 0, 10);
        _target.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        _target.AddComponent<LuaBehaviour>().moduleName = "Watcher";
        _target.SetActive(true);
        LuaEngineEventRelay.EnsureOn(_target);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The table is joined inside Lua, so only a single string has to be converted to a C# value.
    /// </summary>
    private string Hits()
    {
        _lua.Run("HITS_TEXT = table.concat(HITS, ',')");
        return (string)_lua.Env.GetGlobal("HITS_TEXT")!;
    }

    [Fact]
    public void TriggerEnterAndExitReachTheScript()
    {
        var visitor = new SceneObject("Visitor");
        visitor.Transform.Position = new Vector3(0, 50, 10);
        visitor.AddComponent<SphereCollider>().IsTrigger = true;
        // This step runs with the visitor 50 units away, so the later move is a real change from
        // outside to inside.
        _lua.Engine.Step(FrameTime.DefaultFixedDeltaTime);

        visitor.Transform.Position = new Vector3(0, 0, 10);
        _lua.Engine.Step(FrameTime.DefaultFixedDeltaTime);
        // A second step inside the collider must not report another enter.
        _lua.Engine.Step(FrameTime.DefaultFixedDeltaTime);
        visitor.Transform.Position = new Vector3(0, 50, 10);
        _lua.Engine.Step(FrameTime.DefaultFixedDeltaTime);

        Assert.Equal("TriggerEnter:Visitor,TriggerExit:Visitor", Hits());
    }

    [Fact]
    public void APressAndReleaseOverTheColliderReachTheScriptAsAClick()
    {
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var over = camera.WorldToScreenPoint(_target.Transform.Position);
        _pointer.MousePosition = new Vector2(over.X, over.Y);
        // Hovering, pressing and releasing each get their own engine step, so the input system
        // sees them as separate frames.
        _lua.Engine.Step();
        _pointer.SetMouseButton(0, true);
        _lua.Engine.Step();
        _pointer.ReleaseMouse();
        _lua.Engine.Step();

        Assert.Equal("Down,Up,Click", Hits());
    }

    [Fact]
    public void FocusChangesReachTheScript()
    {
        // Focus changes are delivered at once; no engine step is needed before reading the hits.
        ApplicationFocus.Current.SetFocus(false);
        ApplicationFocus.Current.SetFocus(true);
        Assert.Equal("Focus:false,Focus:true", Hits());
    }

    [Fact]
    public void TheRelayIsAddedOncePerObject()
    {
        Assert.Same(_target.GetComponent<LuaEngineEventRelay>(), LuaEngineEventRelay.EnsureOn(_target));
        Assert.Single(_target.GetComponents<LuaEngineEventRelay>());
    }
}
