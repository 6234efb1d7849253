/*
 * Tests the physics loop and its box query as scripts use them. The constructor creates the loop
 * and binds it to the Lua global loop; Body then adds activated bodies, and scripts query, bound,
 * remove or re-add them. Results depend on the order of the loop's body list, which follows the
 * order of activation. The remaining tests check that scripts cannot write to that list or to the
 * loop's read-only members.
 */
using System.Numerics;
using Embervale.Client.Tests.LuaBridge;
using Embervale.Engine;
using SimplePhysics;

namespace Embervale.Client.Tests.LuaExports;

public sealed class PhysicsLuaExportTests : IDisposable
{
    private readonly LuaFixture _lua = new();
    private readonly SimplePhysicsLoop _loop;

    public PhysicsLuaExportTests()
    {
        var managers = new SceneObject("PhysicsManagers");
        // The component must be added before the script below reads Instance, and the C# reference
        // lets tests check the same loop directly.
        _loop = managers.AddComponent<SimplePhysicsLoop>();
        _lua.Run("loop = SimplePhysics.SimplePhysicsLoop.Instance");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Creates a body on the ground plane at y = 0. Position and static data are set before
    /// Activate, which enters the body into the loop, so the order of Body calls decides the index
    /// in Rigidbodies.
    /// </summary>
    private SimpleRigidbody Body(string name, float x, float z)
    {
        var entity = new SceneObject(name);
        entity.Transform.Position = new Vector3(x, 0f, z);
        var body = entity.AddComponent<SimpleRigidbody>();
        body.staticData = new SimpleRigidbodyStaticData(0.5f, false, 0);
        body.Activate();
        return body;
    }

    /// <summary>
    /// A half size of 5 around the origin takes in A at (0, 0) and B at (3, -3) but not C at x =
    /// 20. The second row finds C from a box at height 7 with no vertical extent, so height plays
    /// no part. No hit gives nil and not an empty list.
    /// </summary>
    [Theory]
    [InlineData("0, 0, 0", "5, 0, 5", "2:A,B")]
    [InlineData("20, 7, 0", "1, 0, 1", "1:C")]
    [InlineData("100, 0, 100", "5, 0, 5", "nil")]
    public void OverlapBoxAnswersSceneObjectsInBodyOrder(string middle, string half, string expected)
    {
        Body("A", 0, 0);
        Body("B", 3, -3);
        Body("C", 20, 0);
        // Eval takes an expression, so the statements are wrapped in a function that is called on
        // the spot. The result list is walked from 0 to #found - 1.
        var found = _lua.Eval($$"""
            (function()
              local found = SimplePhysics.SimplePhysicsUtils.OverlapBox(Engine.Vector3({{middle}}), Engine.Vector3({{half}}), Engine.Quaternion.identity)
              if found == nil then return "nil" end
              local names = {}
              for i = 0, #found - 1 do names[#names + 1] = found[i].Name end
              return #found .. ":" .. table.concat(names, ",")
            end)()
            """);
        Assert.Equal(expected, found);
    }

    [Fact]
    public void ABoundingAreaMadeInLuaHoldsTheBodies()
    {
        var outside = Body("Outside", 5, -9);
        _lua.Run("""
            loop.disableSleep = true
            loop:AddBounding(SimplePhysics.SimplePhysicsBoundData(true, 2, -2, -3, 3))
            """);
        Assert.True(_loop.disableSleep);
        Assert.Equal(new SimplePhysicsBoundData(true, 2, -2, -3, 3), _loop.ActiveBound);
        Assert.Equal(_loop.ActiveBound.ToString(), _lua.Eval("tostring(loop.ActiveBound)"));

        _lua.Engine.Step();
        // The body started at x = 5, z = -9 and is moved to the nearest edges, x = 3 and z = -2.
        // Its centre is what stops at the edge, with no margin for its size.
        Assert.Equal(new Vector3(3, 0, -2), outside.Transform.Position);

        _lua.Run("loop:RemoveBounding(); loop.autoSimulation = false");
        Assert.False(_loop.ActiveBound.enabled);
        Assert.False(_loop.autoSimulation);
    }

    [Fact]
    public void BodiesLeaveAndRejoinOnlyThroughTheLoop()
    {
        var first = Body("First", 0, 0);
        var second = Body("Second", 1, 1);
        _lua.Run("local b = loop.Rigidbodies[0]; loop:RemoveRigidbody(b); loop:AddRigidbody(b); loop:ForceRebuildJobData()");
        // Removing the first body and adding it again puts it at the end, so the order is now
        // second, first.
        Assert.Equal(new[] { second, first }, _loop.Rigidbodies);
        Assert.Equal(2L, _lua.Eval("#loop.Rigidbodies"));

        // Writing into the list would pair a body with another body's job data.
        _lua.Fails("loop.Rigidbodies[0] = loop.Rigidbodies[1]");
        // Index 2 is one past the end, so this covers appending as well as overwriting.
        _lua.Fails("loop.Rigidbodies[2] = loop.Rigidbodies[1]");
        Assert.Equal(new[] { second, first }, _loop.Rigidbodies);
    }

    [Theory]
    [InlineData("loop.Rigidbodies = nil", "property 'Rigidbodies' of SimplePhysics.SimplePhysicsLoop is read-only")]
    [InlineData("loop.ActiveBound = SimplePhysics.SimplePhysicsBoundData()", "property 'ActiveBound' of SimplePhysics.SimplePhysicsLoop is read-only")]
    [InlineData("loop:Step(1)", "'Step' is not a member of SimplePhysics.SimplePhysicsLoop")]
    [InlineData("return loop.Job", "'Job' is not a member of SimplePhysics.SimplePhysicsLoop")]
    public void UnlistedMembersStayOutOfReach(string chunk, string message)
    {
        Assert.Contains(message, _lua.Fails(chunk));
    }
}
