/*
 * Checks that a SimplePhysicsBoundingBox turns its position and size into the loop's active area,
 * follows its enabled state, and copes with the loop being destroyed first.
 */
using System.Numerics;
using Embervale.Engine;
using Morvane.SimplePhysics.Scripts;
using SimplePhysics;

namespace Embervale.Client.Tests.Physics;

public class SimplePhysicsBoundingBoxTests
{
    [Fact]
    public void TheBoxSetsTheAreaAroundItsPositionWhileEnabled()
    {
        using var world = new PhysicsWorldFixture();
        var arena = new SceneObject("Arena");
        arena.SetActive(false);
        arena.Transform.Position = new Vector3(10, 3, -4);
        var box = arena.AddComponent<SimplePhysicsBoundingBox>();
        box.size = new Vector2(8, 6);
        arena.SetActive(true);

        // The size is centred on the position in X and Z, and Y plays no part: 10 ± 8/2 gives 6
        // and 14, -4 ± 6/2 gives -7 and -1.
        var expected = new SimplePhysicsBoundData(true, up: -1, down: -7, left: 6, right: 14);
        Assert.Equal(expected, box.data);
        Assert.Equal(expected, world.Loop.ActiveBound);

        box.Enabled = false;
        Assert.Equal(expected with { enabled = false }, world.Loop.ActiveBound);

        box.Enabled = true;
        arena.Transform.Position = new Vector3(0, 0, 0);
        box.RefreshBound();
        Assert.Equal(new SimplePhysicsBoundData(true, 3, -3, -4, 4), world.Loop.ActiveBound);
    }

    [Fact]
    public void DisablingTheBoxAfterTheWorldIsGoneDoesNotFail()
    {
        using var world = new PhysicsWorldFixture();
        var box = new SceneObject("Arena").AddComponent<SimplePhysicsBoundingBox>();
        // The loop goes first, so disabling the box finds no world to update.
        EngineObject.DestroyImmediate(world.Managers);
        box.Enabled = false;
        Assert.True(box.data.enabled); // its own copy of the area is untouched
    }
}
