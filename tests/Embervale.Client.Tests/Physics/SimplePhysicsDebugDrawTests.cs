/*
 * Checks the physics debug view at three levels: the colour chosen for a body, the commands
 * Collect produces from a loop, and the shapes that reach the renderer's scene. The tests switch
 * the view on through SwitchedOnWorld and usually step a frame first, because bodies are drawn
 * from the data built for simulation. Enabled is set on the type, not on one world.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Morvane.SimplePhysics.Scripts;
using SimplePhysics;

namespace Embervale.Client.Tests.Physics;

public class SimplePhysicsDebugDrawTests
{
    /// <summary>A world whose runtime has the debug view switched on.</summary>
    private static PhysicsWorldFixture SwitchedOnWorld()
    {
        var world = new PhysicsWorldFixture();
        SimplePhysicsDebugDraw.Enabled = true;
        return world;
    }

    /// <summary>
    /// Rows set the precedence: sleeping gives red whatever the other flags are, then collision off
    /// gives white, and only then does kinematic choose yellow over green.
    /// </summary>
    public static TheoryData<bool, bool, bool, Color> Colours => new()
    {
        // sleeping, kinematic, collision on
        { true, false, true, Color.Red },
        { true, true, true, Color.Red },
        { true, true, false, Color.Red },
        { false, true, true, Color.Yellow },
        { false, false, true, Color.Green },
        { false, true, false, Color.White },
        { false, false, false, Color.White },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void BodiesAreColouredBySleepThenCollisionThenKinematic(bool sleeping, bool kinematic, bool collisionOn, Color expected)
    {
        Assert.Equal(expected, SimplePhysicsDebugDraw.BodyColor(sleeping, kinematic, collisionOn));
    }

    [Fact]
    public void BodiesAreDrawnAsCirclesOfTheirSimulatedRadiusAndTheAreaAsABox()
    {
        using var world = SwitchedOnWorld();
        var mover = world.Body(0, 0, radius: 0.5f);
        var wall = world.Body(10, 0, radius: 2, kinematic: true);
        mover.AddTransition(new Vector3(3, 0, 0));
        world.Loop.AddBounding(new SimplePhysicsBoundData(true, 5, -5, -1, 20));
        // The one-second step moves the mover from 0 to 3 and lets the wall, which has no request,
        // fall asleep.
        world.Frame();
        mover.staticData.radius = 9; // not simulated until a rebuild, so not drawn either
        // The wall is still expected in red, because sleep outranks the white of a body without
        // collision.
        wall.EnableCollision(false);

        var commands = new List<SimplePhysicsDebugCommand>();
        SimplePhysicsDebugDraw.Collect(world.Loop, commands);

        // Circles are compared as a sequence, so they must come in the order the bodies joined.
        Assert.Equal(
            [
                SimplePhysicsDebugCommand.Circle(new Vector3(3, 0, 0), 0.5f, Color.Green),
                SimplePhysicsDebugCommand.Circle(new Vector3(10, 0, 0), 2f, Color.Red),
            ],
            commands.Where(c => c.Shape == SimplePhysicsDebugShape.Circle));
        // The area is four separate lines at height 0, with up and down as Z and left and right as
        // X. Two edges are checked by their exact end points, so direction matters too.
        var box = commands.Where(c => c.Shape == SimplePhysicsDebugShape.Line).ToList();
        Assert.Equal(4, box.Count);
        Assert.Contains(box, l => l.From == new Vector3(-1, 0, -5) && l.To == new Vector3(20, 0, -5));
        Assert.Contains(box, l => l.From == new Vector3(-1, 0, 5) && l.To == new Vector3(-1, 0, -5));
    }

    [Fact]
    public void NothingIsDrawnWhileSwitchedOffAndNoBodiesBeforeTheDataIsBuilt()
    {
        using var world = SwitchedOnWorld();
        world.Body(0, 0);
        var commands = new List<SimplePhysicsDebugCommand>();
        // The body has joined, but no frame has built the job data and no area was set, so there
        // is nothing to collect.
        SimplePhysicsDebugDraw.Collect(world.Loop, commands);
        Assert.Empty(commands);

        world.Frame();
        SimplePhysicsDebugDraw.Enabled = false;
        SimplePhysicsDebugDraw.Collect(world.Loop, commands);
        Assert.Empty(commands);
    }

    [Fact]
    public void WhileSwitchedOnTheWorldIsDrawnInTheWindowsScenePass()
    {
        using var world = SwitchedOnWorld();
        var backend = new HeadlessBackend(320, 240);
        // The renderer is installed and a camera added before the frame, so that stepping the host
        // also renders a scene the backend records.
        FrameRenderer.Install(world.Host.Runtime, backend);
        new SceneObject("Camera").AddComponent<Camera>();
        world.Body(0, 0, radius: 0.5f).AddTransition(new Vector3(3, 0, 0));
        world.Body(10, 0, radius: 1f, kinematic: true);
        world.Loop.AddBounding(new SimplePhysicsBoundData(true, 5, -5, -1, 20));

        world.Frame();

        var shapes = Assert.Single(backend.LastScenes).DebugShapes;
        Assert.Equal(
            [(new Vector3(3, 0, 0), 0.5f, Color.Green), (new Vector3(10, 0, 0), 1f, Color.Red)],
            shapes.Where(s => s.Kind == DebugShapeKind.Circle).Select(s => (s.From, s.Radius, s.Color)));
        var box = shapes.Where(s => s.Kind == DebugShapeKind.Line).ToList();
        Assert.Equal(4, box.Count);
        Assert.All(box, l => Assert.Equal(SimplePhysicsDebugDraw.BoundColor, l.Color));

        SimplePhysicsDebugDraw.Enabled = false;
        // A second frame is needed, because LastScenes shows what the latest frame rendered.
        world.Frame();
        Assert.Empty(Assert.Single(backend.LastScenes).DebugShapes);
    }
}
